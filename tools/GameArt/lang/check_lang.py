#!/usr/bin/env python3
"""Checks the shipped language tables.

  python3 tools/GameArt/lang/check_lang.py [LANG_DIR]

For ENG/ESP/ITA/PRU.xml: well-formed UTF-8 XML without a DTD, the language element present
as a child of the document element, every child of it an element with a unique, non-empty
"name" and a non-empty text, the same key set in all four files, the same {n} placeholders
per key, and KEYS.md listing exactly those keys. Exits non-zero on any failure.
"""
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_DIR = os.path.normpath(os.path.join(HERE, "..", "..", "..", "src", "Trivium.Game", "Assets", "Lang"))
TABLES = [("ENG.xml", "English"), ("ESP.xml", "Espanol"), ("ITA.xml", "Italian"), ("PRU.xml", "Portuguese")]
PLACEHOLDER = re.compile(r"\{\d+\}")


def load(path, element, errors):
    raw = open(path, "rb").read()
    try:
        raw.decode("utf-8")
    except UnicodeDecodeError as e:
        errors.append(f"{path}: not UTF-8 ({e})")
        return {}
    if b"<!DOCTYPE" in raw or b"<!ENTITY" in raw:
        errors.append(f"{path}: contains a DTD")
    try:
        parser = ET.XMLParser(target=ET.TreeBuilder(insert_comments=True, insert_pis=True))
        root = ET.fromstring(raw, parser=parser)
    except ET.ParseError as e:
        errors.append(f"{path}: not well-formed: {e}")
        return {}
    lang = next((c for c in root if c.tag == element), None)
    if lang is None:
        errors.append(f"{path}: no <{element}> child of the document element")
        return {}
    table = {}
    if (lang.text or "").strip() or any((c.tail or "").strip() for c in lang):
        errors.append(f"{path}: text directly inside <{element}>")
    for child in lang:
        if not isinstance(child.tag, str):
            errors.append(f"{path}: comment or processing instruction inside <{element}>")
            continue
        key = child.get("name")
        text = "".join(child.itertext())
        if not key:
            errors.append(f"{path}: element without a name attribute")
        elif key in table:
            errors.append(f"{path}: duplicate key {key}")
        elif not text.strip():
            errors.append(f"{path}: empty text for {key}")
        elif text != text.strip():
            errors.append(f"{path}: leading or trailing blank in {key}")
        table[key] = text
    return table


def main():
    lang_dir = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_DIR
    errors = []
    tables = {}
    for file_name, element in TABLES:
        path = os.path.join(lang_dir, file_name)
        if not os.path.isfile(path):
            errors.append(f"{path}: missing")
            continue
        tables[file_name] = load(path, element, errors)
    if "ENG.xml" in tables:
        eng = tables["ENG.xml"]
        for name, table in tables.items():
            for k in sorted(set(eng) - set(table)):
                errors.append(f"{name}: lacks key {k}")
            for k in sorted(set(table) - set(eng)):
                errors.append(f"{name}: has key {k} that ENG.xml lacks")
            for k in set(eng) & set(table):
                if sorted(PLACEHOLDER.findall(eng[k])) != sorted(PLACEHOLDER.findall(table[k])):
                    errors.append(f"{name}: placeholders of {k} differ from English")
        keys_md = os.path.join(lang_dir, "KEYS.md")
        if os.path.isfile(keys_md):
            listed = re.findall(r"^\| `([a-z0-9_]+)` \|", open(keys_md, encoding="utf-8").read(), re.M)
            if sorted(listed) != sorted(eng):
                errors.append("KEYS.md does not list exactly the keys of the tables")
        else:
            errors.append("KEYS.md missing")
    for e in errors:
        print("FAIL " + e)
    if not errors:
        counts = ", ".join(f"{n} {len(t)}" for n, t in tables.items())
        print(f"ok   four tables well-formed, identical key sets ({counts})")
    sys.exit(1 if errors else 0)


if __name__ == "__main__":
    main()
