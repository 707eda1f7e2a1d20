#!/usr/bin/env bash
# The long fuzz run of the three stored-file readers: the board snapshot, the language file and the preference
# store each read INPUTS generated damaged files (default 100000) from one seed, through the same checks as the
# short run in ReaderFuzzTests, and the counts are printed. An input that fails is kept under KEEP for a rerun.
#   tools/fuzz-readers.sh [--inputs N] [--seed S] [--only snapshot|language|prefs] [--keep DIR]
# About 10 minutes for the default on one core (the snapshot reader starts the real play scene per input).
set -euo pipefail
cd "$(dirname "$0")/.."

inputs=100000 seed=20261223 only="" keep="${TMPDIR:-/tmp}/twofold-fuzz-failures"
while [ $# -gt 0 ]; do
  case "$1" in
    --inputs) inputs="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
    *) echo "fuzz-readers: unknown option $1" >&2; exit 2 ;;
  esac
done

case "$only" in
  "") filter="FullyQualifiedName~ReaderFuzzTests" ;;
  snapshot) filter="FullyQualifiedName~ReaderFuzzTests.BoardSnapshotReader" ;;
  language) filter="FullyQualifiedName~ReaderFuzzTests.LanguageFileReader" ;;
  prefs) filter="FullyQualifiedName~ReaderFuzzTests.PreferenceStoreReader" ;;
  *) echo "fuzz-readers: --only takes snapshot, language or prefs" >&2; exit 2 ;;
esac

report="$(mktemp)"
trap 'rm -f "$report"' EXIT
status=0
TWOFOLD_FUZZ_INPUTS="$inputs" TWOFOLD_FUZZ_SEED="$seed" TWOFOLD_FUZZ_REPORT="$report" TWOFOLD_FUZZ_KEEP="$keep" \
  dotnet test tests/Twofold.Game.Tests -c Release --filter "$filter" --logger "console;verbosity=minimal" || status=$?
echo
echo "== fuzzed readers ($inputs inputs each, seed $seed)"
cat "$report"
[ "$status" -eq 0 ] || echo "!! a reader failed; the failing input is kept under $keep" >&2
exit "$status"
