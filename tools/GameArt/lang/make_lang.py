#!/usr/bin/env python3
"""Writes the game's language tables from strings.tsv.

  python3 tools/GameArt/lang/make_lang.py

Produces src/Trivium.Game/Assets/Lang/{ENG,ESP,ITA,PRU}.xml and KEYS.md. Each table is
<Trivium><LanguageName><string name="key">text</string>...</LanguageName></Trivium>.
Edit strings.tsv, not the XML files, then run this and check_lang.py.
"""
import os
import sys
from xml.sax.saxutils import escape, quoteattr

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "..", "src", "Trivium.Game", "Assets", "Lang"))

# (file name, language element, column in strings.tsv)
TABLES = [("ENG.xml", "English", 1), ("ESP.xml", "Espanol", 2), ("ITA.xml", "Italian", 3), ("PRU.xml", "Portuguese", 4)]


def read_rows(path):
    rows, sections, seen = [], [], set()
    with open(path, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if not line.strip():
                continue
            if line.startswith("# ---"):
                sections.append((len(rows), line[5:].strip()))
                continue
            if line.startswith("#"):
                continue
            cols = line.split("\t")
            if len(cols) != 5:
                sys.exit(f"strings.tsv:{n}: expected 5 TAB-separated columns, found {len(cols)}")
            if cols[0] in seen:
                sys.exit(f"strings.tsv:{n}: duplicate key {cols[0]}")
            seen.add(cols[0])
            rows.append(cols)
    return rows, sections


def main():
    rows, sections = read_rows(os.path.join(HERE, "strings.tsv"))
    os.makedirs(OUT, exist_ok=True)
    for file_name, element, col in TABLES:
        lines = ['<?xml version="1.0" encoding="utf-8"?>',
                 "<!-- Trivium language table. Written by tools/GameArt/lang/make_lang.py from strings.tsv. -->",
                 "<Trivium>", f"  <{element}>"]
        # Only elements go inside the language element: no comments, so every child is one text.
        for row in rows:
            lines.append(f"    <string name={quoteattr(row[0])}>{escape(row[col])}</string>")
        lines += [f"  </{element}>", "</Trivium>", ""]
        with open(os.path.join(OUT, file_name), "w", encoding="utf-8", newline="\n") as f:
            f.write("\n".join(lines))

    md = ["# Language table keys", "",
          "Every key of `ENG.xml`, `ESP.xml`, `ITA.xml` and `PRU.xml` (all four hold the same keys), with its",
          "English text. `\\n` in a text is a line break; `{0}` and `{1}` are numbers the screen puts in",
          "(replace them with string.Format or Replace before showing the text). Button texts are in",
          "sentence case; a screen that wants capitals upper-cases them itself.",
          "",
          "The tables are written from `tools/GameArt/lang/strings.tsv` by `make_lang.py`;",
          "`check_lang.py` verifies them.", ""]
    for i, row in enumerate(rows):
        for start, title in sections:
            if start == i:
                md += ["", f"## {title}", "", "| key | English |", "|---|---|"]
        md.append(f"| `{row[0]}` | {row[1].replace('|', '&#124;')} |")
    md.append("")
    with open(os.path.join(OUT, "KEYS.md"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(md))
    print(f"wrote {len(TABLES)} tables with {len(rows)} keys each to {OUT}")


if __name__ == "__main__":
    main()
