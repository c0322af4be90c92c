#!/usr/bin/python3
"""Cuts the game's font down to the characters the game shows.

Takes Noto Sans CJK (SIL Open Font License, Debian package fonts-noto-cjk), keeps printable ASCII,
every non-ASCII character in content/**/*.json and in the string literals of src/**/*.cs, and a
small fixed set, converts the outlines to TrueType and writes:
  content/Fonts/GranwalkSans.ttf        the subset, renamed (a modified OFL font takes a new name)
  content/Fonts/GranwalkSans.chars.txt  the characters kept, which the desktop backend rasterises
  content/Fonts/OFL.txt                 the licence that travels with the font

Needs python3-fonttools. Run from anywhere: python3 tools/font-subset/subset_font.py [--check]
With --check it only reports whether the committed font lacks characters the game now uses.
"""

import argparse
import json
import pathlib
import re
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

ROOT = pathlib.Path(__file__).resolve().parents[2]
FONT_DIR = ROOT / "content" / "Fonts"
SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc")
SOURCE_FACE = "Noto Sans CJK SC"
COPYRIGHT = pathlib.Path("/usr/share/doc/fonts-noto-cjk/copyright")
FAMILY = "Granwalk Sans"

# Always kept: the stage label and the punctuation a translated line may need.
EXTRA = "关卡第级开始重试继续下一关设置声音振动暂停完成失败成功，。！？：；、“”‘’（）《》…—～·×÷「」【】"

STRING_LITERAL = re.compile(
    r'"""[\s\S]*?"""'          # raw string literals
    r'|@"(?:[^"]|"")*"'        # verbatim strings
    r'|"(?:[^"\\\n]|\\.)*"'    # regular strings
    r"|'(?:[^'\\\n]|\\.)'"     # characters
    r"|//[^\n]*"               # line comments (skipped)
    r"|/\*[\s\S]*?\*/"         # block comments (skipped)
)


def literal_text(source: str) -> str:
    parts = []
    for match in STRING_LITERAL.finditer(source):
        token = match.group(0)
        if not token.startswith("/"):
            parts.append(token)
    return "".join(parts)


def json_text(value) -> str:
    if isinstance(value, str):
        return value
    if isinstance(value, dict):
        return "".join(json_text(k) + json_text(v) for k, v in value.items())
    if isinstance(value, list):
        return "".join(json_text(v) for v in value)
    return ""


def wanted_characters() -> set[str]:
    chars = {chr(c) for c in range(0x20, 0x7F)}
    chars.update(EXTRA)
    for path in sorted((ROOT / "content").rglob("*.json")):
        try:
            chars.update(json_text(json.loads(path.read_text(encoding="utf-8"))))
        except (json.JSONDecodeError, UnicodeDecodeError) as error:
            sys.exit(f"{path}: not readable JSON ({error})")
    for path in sorted((ROOT / "src").rglob("*.cs")):
        if "/obj/" in path.as_posix() or "/bin/" in path.as_posix():
            continue
        chars.update(literal_text(path.read_text(encoding="utf-8")))
    return {c for c in chars if c.isprintable() and (ord(c) < 0x7F or ord(c) >= 0xA0)}


def open_source_face() -> TTFont:
    collection = TTCollection(str(SOURCE))
    for font in collection.fonts:
        if font["name"].getDebugName(1) == SOURCE_FACE:
            return font
    sys.exit(f"{SOURCE}: no face named {SOURCE_FACE}")


def to_truetype(font: TTFont) -> None:
    """Replaces the CFF outlines with quadratic TrueType ones (what every rasteriser reads)."""
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in glyph_order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyphs[name] = pen.glyph()
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = glyph_order
    glyf.glyphs = glyphs
    font["maxp"].tableVersion = 0x00010000
    for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                 "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(font["maxp"], attr, 0)
    font["maxp"].maxZones = 1
    font["head"].glyphDataFormat = 0
    font["head"].indexToLocFormat = 0
    font["post"].formatType = 2.0
    font["post"].extraNames = []
    font["post"].mapping = {}
    font["post"].glyphOrder = glyph_order
    font.sfntVersion = "\x00\x01\x00\x00"


def rename(font: TTFont) -> None:
    names = font["name"]
    for record in list(names.names):
        if record.nameID in (1, 3, 4, 6, 16, 17):
            names.removeNames(nameID=record.nameID)
    names.setName(FAMILY, 1, 3, 1, 0x409)
    names.setName("Bold", 2, 3, 1, 0x409)
    names.setName(f"{FAMILY} Bold (subset of Noto Sans CJK SC)", 3, 3, 1, 0x409)
    names.setName(f"{FAMILY} Bold", 4, 3, 1, 0x409)
    names.setName("GranwalkSans-Bold", 6, 3, 1, 0x409)


def licence_text(notice: str, trademark: str) -> str:
    lines = COPYRIGHT.read_text(encoding="utf-8").splitlines()
    start = next(i for i, line in enumerate(lines) if line.strip() == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" -"))
    body = []
    for line in lines[start + 1:]:
        if line and not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    header = [
        "Granwalk Sans is a subset of Noto Sans CJK SC Bold, renamed as the licence asks of modified versions.",
        "",
        "Notice of the original font:",
        notice,
    ]
    if trademark and trademark not in notice:
        header.append(trademark)
    header += ["", "This Font Software is licensed under the SIL Open Font License, Version 1.1.", ""]
    return "\n".join(header + body).rstrip() + "\n"


def main() -> None:
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--check", action="store_true", help="report missing characters, write nothing")
    args = parser.parse_args()

    chars = wanted_characters()
    chars_file = FONT_DIR / "GranwalkSans.chars.txt"
    if args.check:
        kept = set(chars_file.read_text(encoding="utf-8")) if chars_file.exists() else set()
        missing = sorted(chars - kept)
        if missing:
            sys.exit("the font lacks: " + "".join(missing) + " (run tools/font-subset/subset_font.py)")
        print(f"font covers all {len(chars)} characters")
        return

    font = open_source_face()
    # The upstream notice line as the source font's CFF table carries it ("Copyright 2014-2021
    # Adobe (...). Noto is a trademark of Google Inc."); the name table's copyright shortens it.
    notice = getattr(font["CFF "].cff.topDictIndex[0], "Copyright", None) if "CFF " in font else None
    notice = notice or font["name"].getDebugName(0) or ""
    trademark = font["name"].getDebugName(7) or ""
    available = set(chr(c) for c in font.getBestCmap())
    absent = sorted(c for c in chars if c not in available)
    if absent:
        print("not in the source font, left out: " + "".join(absent), file=sys.stderr)
    kept = sorted(c for c in chars if c in available)

    options = subset.Options()
    options.layout_features = ["kern", "liga", "locl", "palt", "vert"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.hinting = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in kept])
    subsetter.subset(font)
    to_truetype(font)
    rename(font)

    FONT_DIR.mkdir(parents=True, exist_ok=True)
    font.save(str(FONT_DIR / "GranwalkSans.ttf"))
    chars_file.write_text("".join(kept), encoding="utf-8")
    (FONT_DIR / "OFL.txt").write_text(licence_text(notice, trademark), encoding="utf-8")
    print(f"wrote {FONT_DIR / 'GranwalkSans.ttf'} with {len(kept)} characters")


if __name__ == "__main__":
    main()
