# Joins a Latin subset and a CJK subset into one TrueType font and gives it its own name.
import sys
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem
from fontTools.merge import Merger

latin_path, cjk_path, out_path, style = sys.argv[1:5]
latin = TTFont(latin_path)
cjk = TTFont(cjk_path)
scale_upem(cjk, latin["head"].unitsPerEm)
cjk.save("cjk-scaled.ttf")
merged = Merger().merge([latin_path, "cjk-scaled.ttf"])
# Keep the Latin face's line metrics: the CJK face's taller ones would shrink every Latin text.
for table, fields in (("hhea", ("ascent", "descent", "lineGap")),
                      ("OS/2", ("sTypoAscender", "sTypoDescender", "sTypoLineGap", "usWinAscent", "usWinDescent"))):
    for field in fields:
        setattr(merged[table], field, getattr(latin[table], field))
family = "Mergefront Sans"
names = merged["name"]
for rec in list(names.names):
    if rec.nameID in (1, 3, 4, 6, 16, 17):
        names.removeNames(nameID=rec.nameID)
names.setName(family, 1, 3, 1, 0x409)
names.setName(style, 2, 3, 1, 0x409)
names.setName(f"{family} {style}; subset", 3, 3, 1, 0x409)
names.setName(f"{family} {style}", 4, 3, 1, 0x409)
names.setName(f"MergefrontSans-{style}", 6, 3, 1, 0x409)
merged.save(out_path)
