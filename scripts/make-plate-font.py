#!/usr/bin/python3
"""Builds fonts/NotoSansSC-Plate.otf: the Simplified Chinese face of Debian's Noto Sans CJK (Bold),
cut down to what the scene draws (Latin letters, digits, punctuation, the characters of Chinese
licence plates and the overlay's labels), and writes its licence beside it.

    apt-get install fonts-noto-cjk python3-fonttools
    /usr/bin/python3 scripts/make-plate-font.py

Anything outside this set is found per glyph in the system fonts at run time."""
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
FAMILY = "Noto Sans SC Plate"
HERE = os.path.dirname(os.path.abspath(__file__))
OUT_DIR = os.path.join(HERE, "..", "fonts")
OUT = os.path.join(OUT_DIR, "NotoSansSC-Plate.otf")

# Province, region and municipality abbreviations on plates.
PROVINCES = "京津沪渝冀豫云辽黑湘皖鲁新苏浙赣鄂桂甘晋蒙陕吉闽贵粤青藏川宁琼"
# Characters of special plates: embassy, consulate, police, learner, trailer, Hong Kong, Macao,
# test, oversize, coach, temporary, emergency, civil aviation, armed police and army regions.
SPECIAL = "使领警学挂港澳试超练临应急民航武军海空北沈兰济南广成"
# What the scene itself writes (the frame-rate overlay) and the full-width forms of the plate dot.
SCENE = "间隔"
EXTRA = "\u00b7\u2022\u30fb\uff0e\uff1a\u2013\u2014\u00b0\u25a1"


def wanted():
    chars = {chr(c) for c in range(0x20, 0x7F)}
    chars.update(PROVINCES + SPECIAL + SCENE + EXTRA)
    return sorted(ord(c) for c in chars)


def main():
    if not os.path.exists(SOURCE):
        sys.exit("missing " + SOURCE + " (apt-get install fonts-noto-cjk)")
    collection = TTCollection(SOURCE)
    face = next(f for f in collection.fonts if f["name"].getDebugName(1) == "Noto Sans CJK SC")
    options = subset.Options()
    options.layout_features = []          # the rasteriser reads no layout tables
    options.hinting = False
    options.desubroutinize = True
    options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 13, 14]
    options.notdef_outline = True
    options.drop_tables += ["BASE", "GDEF", "GPOS", "GSUB", "VORG", "vhea", "vmtx"]
    sub = subset.Subsetter(options)
    sub.populate(unicodes=wanted())
    sub.subset(face)
    missing = [c for c in wanted() if c not in face.getBestCmap()]
    if missing:
        sys.exit("not in the source font: " + " ".join("U+%04X" % c for c in missing))

    names = face["name"]
    copyright_line = names.getDebugName(0)
    for rec in list(names.names):
        if rec.nameID in (1, 4, 16):
            rec.string = FAMILY if rec.nameID != 4 else FAMILY + " Bold"
        elif rec.nameID == 3:
            rec.string = FAMILY.replace(" ", "") + "-Bold;subset"
        elif rec.nameID == 6:
            rec.string = FAMILY.replace(" ", "") + "-Bold"

    os.makedirs(OUT_DIR, exist_ok=True)
    face.save(OUT)
    with open(os.path.join(OUT_DIR, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write(copyright_line + "\n")
        f.write(FAMILY + " is a subset of Noto Sans CJK SC Bold, made by scripts/make-plate-font.py.\n\n")
        f.write(ofl_text())
    print("%s: %d code points, %d bytes" % (os.path.relpath(OUT), len(wanted()), os.path.getsize(OUT)))


def ofl_text():
    """The licence as Debian ships it with the source font."""
    path = "/usr/share/doc/fonts-noto-cjk/copyright"
    lines = open(path, encoding="utf-8").read().split("\n")
    start = lines.index("License: SIL-1.1", lines.index("License: SIL-1.1") + 1)
    body = []
    for line in lines[start + 1:]:
        if line and not line.startswith(" "):
            break
        line = line[1:] if line.startswith(" ") else line
        body.append("" if line == "." else line)
    return "\n".join(body).strip("\n").strip("-").strip() + "\n"


if __name__ == "__main__":
    main()
