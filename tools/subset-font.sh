#!/usr/bin/env bash
# Rebuilds assets/fonts/HeadcountSans.ttf from Debian's fonts-motoya-l-cedar.
# Needs: apt-get install -y fonts-motoya-l-cedar python3-fonttools
# Keeps ASCII, Latin-1, general punctuation, arrows/shapes (★☆), CJK punctuation,
# kana, full-width forms and the 2,965 first-level JIS kanji (the everyday set), then
# adds the punctuation the source font lacks (· • – —) built from its own glyphs, and
# checks that every character of the game's texts has a glyph.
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

# Punctuation the source font does not have, as composites of its own glyphs (same pen, same weight).
"$py" - "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
from fontTools.ttLib.tables._g_l_y_f import Glyph, GlyphComponent

font = TTFont(sys.argv[1])
glyf, hmtx = font["glyf"], font["hmtx"]
cmap = font.getBestCmap()

def bounds(name):
    g = glyf[name]
    g.recalcBounds(glyf)
    return g.xMin, g.yMin, g.xMax, g.yMax

def add(code, name, base, scale=1.0, width_from=None, raise_to_middle=False):
    if code in cmap:
        return
    base_name = cmap[base]
    x0, y0, x1, y1 = bounds(base_name)
    advance = hmtx[width_from and cmap[width_from] or base_name][0]
    dy = 0
    if raise_to_middle:
        _, xy0, _, xy1 = bounds(cmap[ord("x")])
        dy = (xy0 + xy1) / 2 - (y0 + y1) / 2 * scale
    dx = (advance - (x0 + x1) * scale) / 2 if scale != 1.0 or width_from else 0
    c = GlyphComponent()
    c.glyphName, c.x, c.y, c.flags = base_name, round(dx), round(dy), 0x4  # ROUND_XY_TO_GRID
    if scale != 1.0:
        c.transform = [[scale, 0], [0, scale]]
    g = Glyph()
    g.numberOfContours, g.components = -1, [c]
    order = font.getGlyphOrder() + [name]
    font.setGlyphOrder(order)
    glyf.glyphOrder = order
    glyf[name] = g
    hmtx[name] = (advance, 0)
    for table in font["cmap"].tables:
        if table.isUnicode():
            table.cmap[code] = name
    g.recalcBounds(glyf)
    hmtx[name] = (advance, g.xMin)
    print(f"added U+{code:04X} {name} from {base_name}", file=sys.stderr)

add(0x00B7, "periodcentered", ord("."), raise_to_middle=True)
add(0x2022, "bullet", ord("."), scale=1.6, width_from=ord("."), raise_to_middle=True)
add(0x2013, "endash", ord("-"))
add(0x2014, "emdash", 0x2015)
font["maxp"].numGlyphs = len(font.getGlyphOrder())
font.save(sys.argv[1])
PY

# Every character the game shows must have a glyph: the text table and the texts in the code.
"$py" - "$out" "$here" <<'PY'
import sys, re, pathlib
from fontTools.ttLib import TTFont
have = TTFont(sys.argv[1]).getBestCmap()
root = pathlib.Path(sys.argv[2])
texts = [p.read_text("utf-8") for p in (root / "assets").rglob("*.csv")]
for p in (root / "src").rglob("*.cs"):
    texts += re.findall(r'"((?:[^"\\\n]|\\.)*)"', p.read_text("utf-8"))
missing = sorted({c for t in texts for c in t if ord(c) >= 0x20 and ord(c) not in have})
if missing:
    sys.exit("the font lacks: " + " ".join(f"{c} U+{ord(c):04X}" for c in missing))
print("every character of the game's texts has a glyph", file=sys.stderr)
PY
ls -l "$out"
