#!/usr/bin/env bash
# The long fuzz run of the three stored-file readers: the board snapshot, the language file and the preference
# store each read INPUTS generated damaged files (default 100000) from one seed, through the same checks as the
# short run in ReaderFuzzTests, and the counts are printed. An input that fails is kept under KEEP for a rerun.
#   tools/fuzz-readers.sh [--inputs N] [--seed S] [--only snapshot|language|prefs] [--keep DIR]
# The three run side by side, a core each; about 10 minutes for the default (the snapshot reader starts the real
# play scene for each input).
set -euo pipefail
cd "$(dirname "$0")/.."

inputs=100000 seed=20261223 only="" keep="${TMPDIR:-/tmp}/twofold-fuzz-failures"
while [ $# -gt 0 ]; do
  case "$1" in
    --inputs) inputs="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    -h|--help) sed -n '2,7p' "$0"; exit 0 ;;
    *) echo "fuzz-readers: unknown option $1" >&2; exit 2 ;;
  esac
done

case "$only" in
  "") readers=(BoardSnapshotReader LanguageFileReader PreferenceStoreReader) ;;
  snapshot) readers=(BoardSnapshotReader) ;;
  language) readers=(LanguageFileReader) ;;
  prefs) readers=(PreferenceStoreReader) ;;
  *) echo "fuzz-readers: --only takes snapshot, language or prefs" >&2; exit 2 ;;
esac

dotnet build tests/Twofold.Game.Tests -c Release -v quiet -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# The readers run side by side, one process (and one core) each; each test keeps its class-wide state to itself.
pids=()
for r in "${readers[@]}"; do
  TWOFOLD_FUZZ_INPUTS="$inputs" TWOFOLD_FUZZ_SEED="$seed" TWOFOLD_FUZZ_REPORT="$work/$r.txt" TWOFOLD_FUZZ_KEEP="$keep" \
    dotnet test tests/Twofold.Game.Tests -c Release --no-build --filter "FullyQualifiedName~ReaderFuzzTests.$r" \
    --logger "console;verbosity=minimal" > "$work/$r.log" 2>&1 &
  pids+=($!)
done
status=0
for i in "${!pids[@]}"; do
  if ! wait "${pids[$i]}"; then
    status=1
    echo "!! ${readers[$i]} failed (the failing input is kept under $keep):" >&2
    grep -A3 'Error Message' "$work/${readers[$i]}.log" >&2 || tail -20 "$work/${readers[$i]}.log" >&2
  fi
done
echo "== fuzzed readers ($inputs inputs each, seed $seed)"
cat "$work"/*.txt 2>/dev/null || true
exit "$status"
