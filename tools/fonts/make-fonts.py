#!/usr/bin/env python3
"""Makes the game's fonts in content/fonts from Debian's font packages.

The Latin face (Comfortaa Bold, fonts-comfortaa) is shipped as it is: its licence reserves its name for unchanged
copies. The CJK face is Droid Sans Fallback (fonts-droid-fallback) cut down to the characters of the game's own
texts: every character inside a string of the scenes, templates and sources that the Latin face lacks; the few
symbols neither has (the review card's stars) come from DejaVu Sans (fonts-dejavu-core), cut the same way. Text
from outside the game (catalogue names) falls back to the system's fonts for characters beyond these.

Run from the repository with python3-fonttools installed; the same packages give the same files, byte for byte:
    python3 tools/fonts/make-fonts.py            # writes content/fonts
    python3 tools/fonts/make-fonts.py --check    # exits 1 when a text has a character that no shipped face has
"""
import argparse
import hashlib
import io
import os
import re
import shutil
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

LATIN_SOURCE = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf"
LATIN_NAME = "Comfortaa-Bold.ttf"
# The faces cut to the game's texts, in the order the game asks them: each character from the first that has it.
# (source, file name, family name, package) -- the family names of changed copies must differ from the originals'.
CUT_FACES = [
    ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "QuillbeeCJK-Regular.ttf", "Quillbee CJK", "Droid Sans Fallback"),
    ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "QuillbeeSymbols-Regular.ttf", "Quillbee Symbols", "DejaVu Sans"),
]
TEXT_ROOTS = ["content/scenes", "content/templates", "src/Quillbee.Game", "src/Quillbee.Desktop", "src/Quillbee.Engine"]
# A string literal of C# or JSON; what matters is that no text of the game is missed, so a few extra characters
# (from a quoted word in a comment) are harmless.
STRING = re.compile(r'"(?:[^"\\\n]|\\.)*"')


def game_characters(repo):
    chars = set()
    for root in TEXT_ROOTS:
        for folder, _, files in os.walk(os.path.join(repo, root)):
            for name in files:
                if not name.endswith((".json", ".cs")):
                    continue
                with open(os.path.join(folder, name), encoding="utf-8") as f:
                    for literal in STRING.findall(f.read()):
                        chars.update(c for c in literal[1:-1] if ord(c) >= 0x20)
    # The printable ASCII range always, for numbers and names made at run time.
    chars.update(chr(c) for c in range(0x20, 0x7F))
    return chars


def cmap(path):
    with TTFont(path, lazy=True) as font:
        return set(font.getBestCmap())


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--repo", default=os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__)))))
    parser.add_argument("--check", action="store_true", help="only check the shipped faces against the texts")
    args = parser.parse_args()
    out = os.path.join(args.repo, "content", "fonts")
    chars = sorted(ord(c) for c in game_characters(args.repo) if not c.isspace())
    if args.check:
        covered = set()
        for name in [LATIN_NAME] + [face[1] for face in CUT_FACES]:
            covered |= cmap(os.path.join(out, name))
        missing = [c for c in chars if c not in covered]
        if missing:
            print("no shipped face has: " + " ".join(f"{chr(c)} U+{c:04X}" for c in missing))
            return 1
        print(f"{len(chars)} characters, all in the shipped faces")
        return 0

    rest = [c for c in chars if c not in cmap(LATIN_SOURCE)]
    shares = []
    for source, name, family, original in CUT_FACES:
        has = cmap(source)
        shares.append([c for c in rest if c in has])
        rest = [c for c in rest if c not in has]
    if rest:
        print("no face has: " + " ".join(f"U+{c:04X}" for c in rest))
        return 1
    os.makedirs(out, exist_ok=True)
    shutil.copyfile(LATIN_SOURCE, os.path.join(out, LATIN_NAME))
    for (source, name, family, original), share in zip(CUT_FACES, shares):
        cut(source, share, family, original, os.path.join(out, name))
    for name in [LATIN_NAME] + [face[1] for face in CUT_FACES]:
        path = os.path.join(out, name)
        with open(path, "rb") as f:
            digest = hashlib.sha256(f.read()).hexdigest()[:16]
        print(f"{name}: {os.path.getsize(path)} bytes, sha256 {digest}")
    for (_, name, _, _), share in zip(CUT_FACES, shares):
        print(f"{name}: {len(share)} characters, " + "".join(chr(c) for c in share if c < 0x2E80) + " and CJK")
    return 0


def cut(source, unicodes, family, original, path):
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False  # the same input gives the same bytes
    options.hinting = False  # the rasteriser does not hint; this keeps the file small
    font = subset.load_font(source, options)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=unicodes)
    subsetter.subset(font)
    # A changed copy keeps the original's copyright and licence lines but not its name.
    postscript = family.replace(" ", "") + "-Regular"
    for record in font["name"].names:
        if record.nameID in (1, 4, 16):
            record.string = family
        elif record.nameID == 6:
            record.string = postscript
        elif record.nameID == 3:
            record.string = f"{family}: {original} cut to the game's texts"
    buffer = io.BytesIO()
    font.save(buffer)
    with open(path, "wb") as f:
        f.write(buffer.getvalue())


if __name__ == "__main__":
    sys.exit(main())
