#!/usr/bin/env bash
# Rebuilds assets/fonts/HeadcountSans.ttf from Debian's fonts-motoya-l-cedar.
# Needs: apt-get install -y fonts-motoya-l-cedar python3-fonttools
# Keeps ASCII, Latin-1, general punctuation, arrows/shapes (★☆), CJK punctuation,
# kana, full-width forms and the 2,965 first-level JIS kanji (the everyday set).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
src=/usr/share/fonts/truetype/motoya-l-cedar/MTLc3m.ttf
out="$here/assets/fonts/HeadcountSans.ttf"
py=/usr/bin/python3
list="$(mktemp)"
trap 'rm -f "$list"' EXIT

# First-level JIS kanji are EUC-JP rows 16..47 (lead bytes 0xB0..0xCF).
"$py" - "$list" <<'PY'
import sys
cps = set()
for lead in range(0xB0, 0xD0):
    for trail in range(0xA1, 0xFF):
        try:
            ch = bytes([lead, trail]).decode("euc_jp")
        except UnicodeDecodeError:
            continue
        if len(ch) == 1:
            cps.add(ord(ch))
with open(sys.argv[1], "w") as f:
    f.write(",".join("U+%04X" % c for c in sorted(cps)))
print("kanji:", len(cps), file=sys.stderr)
PY

"$py" -m fontTools.subset "$src" \
  --unicodes="U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-205E,U+2190-21FF,U+2460-24FF,U+25A0-25FF,U+2600-26FF,U+3000-303F,U+3040-309F,U+30A0-30FF,U+31F0-31FF,U+FF00-FFEF" \
  --unicodes-file="$list" \
  --layout-features='*' --notdef-outline --name-IDs='*' --name-legacy \
  --output-file="$out"
ls -l "$out"
