#!/bin/sh
# Rebuilds the game's font from the language files: Noto Sans CJK SC Bold (the face of Debian's
# collection that also covers Hangul), cut down to printable ASCII plus every character that the
# three language files use. Run it after changing a language file, then commit the font.
#
# Needs Debian's python3-fonttools and fonts-noto-cjk; the game itself never does.
set -eu

repo=$(cd "$(dirname "$0")/.." && pwd)
collection=${NOTO_CJK_BOLD:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}
face=2   # 0 JP, 1 KR, 2 SC, 3 TC, 4 HK
out="$repo/assets/Fonts/NotoSansCJKsc-Bold-Subset.otf"

if [ ! -f "$collection" ]; then
    echo "make-font-subset: $collection not found (apt-get install fonts-noto-cjk)" >&2
    exit 1
fi

text=$(mktemp)
trap 'rm -f "$text"' EXIT
cat "$repo"/assets/Languages/*.txt > "$text"

# --name-IDs='*' keeps the copyright and licence records; no timestamp is recalculated, so the
# same inputs give the same bytes.
/usr/bin/python3 -m fontTools.subset "$collection" \
    --font-number="$face" \
    --text-file="$text" \
    --unicodes=U+0020-007E \
    --name-IDs='*' \
    --output-file="$out"

echo "wrote $out ($(wc -c < "$out") bytes)"
