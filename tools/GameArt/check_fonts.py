#!/usr/bin/env python3
"""Checks that the game's fonts cover the characters the game draws.

Reads each face's character set with fc-query (fontconfig) and exits non-zero
when a required code point is missing.

  python3 tools/GameArt/check_fonts.py [FONT_DIR]
"""
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_DIR = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Trivium.Game", "Assets", "Fonts"))

LATIN1 = list(range(0x20, 0x7F)) + list(range(0xA0, 0x100))
# Punctuation the texts use: en/em dash, curly quotes, bullet, ellipsis, euro sign.
PUNCTUATION = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]
# Symbols drawn from the fallback face: password mask, ticks, crosses, stars,
# play/back triangles, gear, arrows, notes, clock.
SYMBOLS = [
    0x25CF,  # ● password mask, page dots
    0x25CB,  # ○
    0x2713, 0x2714,  # ✓ ✔
    0x2717, 0x2718,  # ✗ ✘
    0x2715, 0x2716,  # ✕ ✖
    0x2605, 0x2606,  # ★ ☆
    0x25B6, 0x25C0,  # ▶ ◀
    0x25B2, 0x25BC,  # ▲ ▼
    0x2699,  # ⚙
    0x2190, 0x2191, 0x2192, 0x2193,  # ← ↑ → ↓
    0x266A, 0x266B,  # ♪ ♫
    0x26A1,  # ⚡
    0x2665,  # ♥
    0x00D7,  # ×
    0x2022,  # •
]

REQUIREMENTS = {
    "Comfortaa-Bold.ttf": LATIN1 + PUNCTUATION,
    "OpenSans-Regular.ttf": LATIN1 + PUNCTUATION,
    "OpenSans-SemiBold.ttf": LATIN1 + PUNCTUATION,
    "OpenSans-Bold.ttf": LATIN1 + PUNCTUATION,
    "DejaVuSans.ttf": LATIN1 + PUNCTUATION + SYMBOLS,
    "DejaVuSans-Bold.ttf": LATIN1 + [0x25CF, 0x2713, 0x2717, 0x2605, 0x25B6, 0x25C0],
}


def charset(path):
    out = subprocess.run(["fc-query", "--format", "%{charset}", path],
                         check=True, capture_output=True, text=True).stdout
    cps = set()
    for part in out.split():
        if "-" in part:
            lo, hi = part.split("-")
            cps.update(range(int(lo, 16), int(hi, 16) + 1))
        else:
            cps.add(int(part, 16))
    return cps


def main():
    font_dir = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_DIR
    failed = False
    for name, needed in REQUIREMENTS.items():
        path = os.path.join(font_dir, name)
        if not os.path.isfile(path):
            print(f"MISSING FILE {name}")
            failed = True
            continue
        have = charset(path)
        missing = sorted(set(needed) - have)
        if missing:
            failed = True
            print(f"FAIL {name}: missing " + " ".join(f"U+{c:04X}" for c in missing))
        else:
            print(f"ok   {name}: all {len(set(needed))} required code points present")
    sys.exit(1 if failed else 0)


if __name__ == "__main__":
    main()
