#!/usr/bin/env python3
"""Checks the seed content files and the pictures they name.

Usage: tools/ContentArt/check-content.py
Exits 1 and lists every problem when something is wrong; prints the counts either way.
"""
import json
import os
import struct
import sys
from collections import Counter

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Trivium.Server", "Content")
SEED = os.path.join(CONTENT, "Seed")
PICTURES = os.path.join(CONTENT, "Pictures")

ACHIEVEMENT_KEYS = [
    "rich_level_2", "rich_level_5", "rich_level_10", "rich_level_25", "rich_level_50",
    "win_10_times", "win_20_times", "win_50_times", "win_100_times", "win_200_times",
    "be_one_in_any_quiz_leaderboard", "be_one_in_atleast_3_quiz_leaderboard",
    "stay_in_same_game_for_30_minutes", "win_10_times_at_same_day",
    "spent_10000_coin_at_game_store", "play_game_for_15_days_straight",
]
BOOSTER_REWARDS = {"XP", "Diamond", "Coin"}

problems = []
used_pictures = set()


def fail(where, message):
    problems.append(f"{where}: {message}")


def load(name):
    with open(os.path.join(SEED, name), encoding="utf-8") as f:
        return json.load(f)


def walk_texts(value, where):
    """Every text anywhere in a file must be free of double quotes and backslashes, and stay
    within printable Latin-1 so that every client font can show it."""
    if isinstance(value, str):
        if '"' in value or "\\" in value:
            fail(where, f"text contains a double quote or a backslash: {value!r}")
        wide = sorted({c for c in value if ord(c) > 0xFF or ord(c) < 0x20})
        if wide:
            fail(where, f"text has characters outside printable Latin-1 {wide}: {value!r}")
    elif isinstance(value, dict):
        for k, v in value.items():
            walk_texts(v, f"{where}.{k}")
    elif isinstance(value, list):
        for i, v in enumerate(value):
            walk_texts(v, f"{where}[{i}]")


def png_size(path):
    with open(path, "rb") as f:
        head = f.read(24)
    if len(head) < 24 or head[:8] != b"\x89PNG\r\n\x1a\n" or head[12:16] != b"IHDR":
        return None
    return struct.unpack(">II", head[16:24])


def picture(where, path, sizes):
    """The path must be relative, stay inside Pictures, be a PNG and have one of the sizes."""
    if not isinstance(path, str) or not path or path.startswith("/") or ".." in path.split("/"):
        fail(where, f"bad picture path {path!r}")
        return
    full = os.path.join(PICTURES, path)
    if not os.path.isfile(full):
        fail(where, f"picture {path} does not exist")
        return
    used_pictures.add(path)
    size = png_size(full)
    if size is None:
        fail(where, f"{path} is not a PNG")
    elif size not in sizes:
        fail(where, f"{path} is {size[0]}x{size[1]}, expected one of {sizes}")


def text(where, value, allow_empty=False):
    if not isinstance(value, str) or (not allow_empty and not value.strip()):
        fail(where, f"expected a non-empty text, found {value!r}")
        return False
    if value != value.strip():
        fail(where, f"text has leading or trailing spaces: {value!r}")
    return True


LANGUAGES = ("es", "it", "pt")
QUESTIONS_PER_GAME = 10
POOL = 3 * QUESTIONS_PER_GAME


def names(where, value):
    """A category or quiz has its name in every other language of the game."""
    if not isinstance(value, dict):
        fail(where, "no names in the other languages")
        return
    for lang in LANGUAGES:
        text(f"{where} name ({lang})", value.get(lang))


def translations(where, item, allow_empty):
    """A question has its text and four distinct options in every other language of the game."""
    tr = item.get("translations")
    if not isinstance(tr, dict):
        fail(where, "no translations")
        return
    for lang in LANGUAGES:
        t = tr.get(lang)
        if not isinstance(t, dict):
            fail(where, f"no {lang} translation")
            continue
        text(f"{where} text ({lang})", t.get("text"), allow_empty=allow_empty)
        options = t.get("options")
        if not isinstance(options, list) or len(options) != 4 or not all(text(f"{where} option ({lang})", o) for o in options):
            fail(where, f"the {lang} translation needs four options")
        elif len({o.strip().casefold() for o in options}) != 4:
            fail(where, f"{lang} options are not distinct: {options}")


def check_adverts():
    """The pictures of the house adverts count as named."""
    path = os.path.join(SEED, "adverts.json")
    if not os.path.isfile(path):
        return
    with open(path, encoding="utf-8") as f:
        data = json.load(f)
    for creative in data.get("creatives") or []:
        if isinstance(creative.get("picture"), str):
            used_pictures.add(creative["picture"])


def check_categories():
    data = load("categories.json")
    walk_texts(data, "categories.json")
    cats = data.get("categories")
    if not isinstance(cats, list):
        fail("categories.json", "no categories array")
        return Counter(), 0, 0
    if len(cats) < 16:
        fail("categories.json", f"{len(cats)} categories, at least 16 needed")
    keys = Counter()
    positions = Counter()
    total = pictured = 0
    for c in cats:
        cw = f"category {c.get('key')}"
        text(cw + " key", c.get("key"))
        text(cw + " name", c.get("name"))
        names(cw, c.get("names"))
        keys[c.get("key")] += 1
        picture(cw + " icon", c.get("icon"), [(256, 256)])
        quizzes = c.get("quizzes") or []
        if len(quizzes) < 3:
            fail(cw, f"{len(quizzes)} quizzes, at least 3 needed")
        for q in quizzes:
            qw = f"quiz {q.get('key')}"
            text(qw + " key", q.get("key"))
            text(qw + " name", q.get("name"))
            names(qw, q.get("names"))
            keys[q.get("key")] += 1
            picture(qw + " icon", q.get("icon"), [(256, 256)])
            t = q.get("timePerQuestion")
            if not isinstance(t, int) or isinstance(t, bool) or not 10 <= t <= 20:
                fail(qw, f"timePerQuestion {t!r} is not a whole number from 10 to 20")
            questions = q.get("questions") or []
            if len(questions) < POOL:
                fail(qw, f"{len(questions)} questions, at least {POOL} needed (three games of {QUESTIONS_PER_GAME})")
            seen = set()
            for i, item in enumerate(questions):
                iw = f"{qw} question {i + 1}"
                total += 1
                body = item.get("text")
                image = item.get("image")
                text(iw + " text", body, allow_empty=image is not None)
                if image is not None:
                    pictured += 1
                    picture(iw + " image", image, [(640, 360)])
                options = item.get("options")
                right = options[item.get("correct") - 1] if isinstance(options, list) and item.get("correct") in (1, 2, 3, 4) and len(options) == 4 else None
                # Template questions share a text ("Which of these countries has no coastline?");
                # the same text with the same picture and the same right answer is a repeat.
                if (body, image, right) in seen:
                    fail(iw, "repeats an earlier question of the same quiz")
                seen.add((body, image, right))
                translations(iw, item, image is not None)
                if not isinstance(options, list) or len(options) != 4:
                    fail(iw, f"expected exactly 4 options, found {options!r}")
                    continue
                if not all(text(iw + " option", o) for o in options):
                    continue
                if len({o.strip().casefold() for o in options}) != 4:
                    fail(iw, f"options are not distinct: {options}")
                correct = item.get("correct")
                if not isinstance(correct, int) or isinstance(correct, bool) or not 1 <= correct <= 4:
                    fail(iw, f"correct {correct!r} is not 1 to 4")
                else:
                    positions[correct] += 1
    for k, n in keys.items():
        if n > 1:
            fail("categories.json", f"key {k!r} is used {n} times")
    if total < 2400:
        fail("categories.json", f"{total} questions, at least 2400 needed")
    if total and pictured * 3 < total:
        fail("categories.json", f"only {pictured} of {total} questions have a picture, a third is needed")
    if total:
        for p in range(1, 5):
            share = positions[p] / total
            if not 0.20 <= share <= 0.30:
                fail("categories.json", f"option {p} is right in {share:.0%} of the questions, not an even spread")
    return positions, total, pictured, len(cats), sum(len(c.get("quizzes") or []) for c in cats)


def check_slider():
    data = load("slider.json")
    walk_texts(data, "slider.json")
    if data.get("slidingTime") != 5:
        fail("slider.json", f"slidingTime {data.get('slidingTime')!r}, expected 5")
    pages = data.get("pages") or []
    if len(pages) != 3:
        fail("slider.json", f"{len(pages)} pages, expected 3")
    for i, p in enumerate(pages):
        picture(f"slider page {i + 1}", p.get("image"), [(656, 300), (1312, 600)])
        link = p.get("link")
        if not isinstance(link, str) or not link.startswith("https://") or len(link) <= len("https://"):
            fail(f"slider page {i + 1}", f"link {link!r} is not an https:// address")
    return len(pages)


def check_daily_bonus():
    data = load("dailybonus.json")
    walk_texts(data, "dailybonus.json")
    days = data.get("days") or []
    if [d.get("day") for d in days] != list(range(1, 8)):
        fail("dailybonus.json", f"days must be 1 to 7 in order, found {[d.get('day') for d in days]}")
    gold = [d.get("goldCoin") for d in days]
    dia = [d.get("diamondCoin") for d in days]
    for i, d in enumerate(days):
        for field in ("goldCoin", "diamondCoin"):
            v = d.get(field)
            if not isinstance(v, int) or isinstance(v, bool) or v < 0:
                fail(f"bonus day {i + 1}", f"{field} {v!r} is not a whole number of 0 or more")
        text(f"bonus day {i + 1} message", d.get("message"))
    if all(isinstance(g, int) for g in gold) and any(b <= a for a, b in zip(gold, gold[1:])):
        fail("dailybonus.json", f"golden coins must grow every day: {gold}")
    if all(isinstance(x, int) for x in dia):
        if any(b < a for a, b in zip(dia, dia[1:])) or not any(dia):
            fail("dailybonus.json", f"diamonds must never shrink and appear on some days: {dia}")
    return len(days)


def check_achievements():
    data = load("achievements.json")
    walk_texts(data, "achievements.json")
    items = data.get("achievements") or []
    keys = [a.get("key") for a in items]
    if sorted(keys) != sorted(ACHIEVEMENT_KEYS) or len(keys) != len(ACHIEVEMENT_KEYS):
        fail("achievements.json", f"keys differ from the 16 achievement keys: {keys}")
    for a in items:
        v = a.get("value")
        if not isinstance(v, str) or not (v in BOOSTER_REWARDS or (v.isdigit() and int(v) > 0 and v[0] != "0")):
            fail(f"achievement {a.get('key')}", f"value {v!r} is neither a coin amount nor XP, Diamond or Coin")
    return len(items)


def check_unused():
    for folder, _, files in os.walk(PICTURES):
        for name in files:
            rel = os.path.relpath(os.path.join(folder, name), PICTURES).replace(os.sep, "/")
            if rel not in used_pictures:
                fail("Pictures", f"{rel} is not named by any content file")


positions, total, pictured, ncat, nquiz = check_categories()
pages = check_slider()
days = check_daily_bonus()
achievements = check_achievements()
check_adverts()
check_unused()

print(f"categories {ncat}, quizzes {nquiz}, questions {total}, with a picture {pictured} "
      f"({pictured / max(total, 1):.1%}), text only {total - pictured}")
print("right option position: " + ", ".join(f"{p}: {positions[p]}" for p in range(1, 5)))
print(f"slider pages {pages}, bonus days {days}, achievements {achievements}, pictures named {len(used_pictures)}")
if problems:
    print(f"{len(problems)} problem(s):")
    for p in problems:
        print("  " + p)
    sys.exit(1)
print("content OK")
