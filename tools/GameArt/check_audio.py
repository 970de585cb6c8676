#!/usr/bin/env python3
"""Checks the game's sounds: format, length, peak level, clipping and loop seams.

  python3 tools/GameArt/check_audio.py [AUDIO_DIR]

A loop passes the seam test when the step from its last sample to its first, and the bend
(second difference) across that point, are no larger than every such step and bend in the
50 ms on either side: a cut waveform shows as a click there.
"""
import array
import math
import os
import sys
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_DIR = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Trivium.Game", "Assets", "Audio"))

# name: (min seconds, max seconds, loops, peak dBFS it is mastered to)
EXPECTED = {
    "click.wav": (0.02, 0.08, False, -3),
    "right.wav": (0.3, 1.5, False, -3),
    "wrong.wav": (0.3, 1.5, False, -6),
    "applause.wav": (2.0, 3.0, False, -3),
    "bg.wav": (20.0, 40.0, True, -3),
    "quizStart.wav": (4.0, 20.0, True, -3),
    "wait.wav": (4.0, 20.0, True, -6),
    "count.wav": (4.5, 4.7, False, -3),
}


def read(path):
    with wave.open(path, "rb") as w:
        fmt = (w.getnchannels(), w.getsampwidth(), w.getframerate())
        data = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder != "little":
        data.byteswap()
    return fmt, data


def rms(values):
    return math.sqrt(sum(v * v for v in values) / max(1, len(values)))


def main():
    d = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_DIR
    failed = False
    for name, (lo, hi, loops, peak_db) in EXPECTED.items():
        path = os.path.join(d, name)
        problems = []
        if not os.path.isfile(path):
            print(f"FAIL {name}: missing")
            failed = True
            continue
        fmt, x = read(path)
        if fmt != (1, 2, 44100):
            problems.append(f"format {fmt}, want mono 16-bit 44100 Hz")
        secs = len(x) / 44100
        if not lo <= secs <= hi:
            problems.append(f"length {secs:.2f} s outside {lo}-{hi} s")
        peak = max(abs(v) for v in x) / 32768
        peak_dbfs = 20 * math.log10(peak) if peak else -999
        if abs(peak_dbfs - peak_db) > 0.5:
            problems.append(f"peak {peak_dbfs:.2f} dBFS, want {peak_db} dBFS")
        clipped = sum(1 for v in x if v >= 32767 or v <= -32768)
        if clipped:
            problems.append(f"{clipped} clipped samples")
        extra = ""
        if loops:
            w = 2205  # 50 ms each side of the seam, read circularly
            around = list(x[-w:]) + list(x[:w])
            steps = [abs(around[i + 1] - around[i]) for i in range(len(around) - 1) if i != w - 1]
            bends = [abs(around[i + 1] - 2 * around[i] + around[i - 1])
                     for i in range(1, len(around) - 1) if i not in (w - 1, w)]
            step_lim, bend_lim = max(steps), max(bends)
            seam = abs(x[0] - x[-1])
            bend = max(abs(x[0] - 2 * x[-1] + x[-2]), abs(x[1] - 2 * x[0] + x[-1]))
            if seam > step_lim:
                problems.append(f"seam step {seam} above every step near it ({step_lim})")
            if bend > bend_lim:
                problems.append(f"seam bend {bend} above every bend near it ({bend_lim})")
            extra = f", seam step {seam} (largest nearby {step_lim}), bend {bend} (largest nearby {bend_lim})"
        if not loops and (abs(x[-1]) > 64 or abs(x[0]) > 64):
            problems.append(f"does not start and end at silence ({x[0]}, {x[-1]})")
        if problems:
            failed = True
            print(f"FAIL {name}: " + "; ".join(problems))
        else:
            print(f"ok   {name}: {secs:.3f} s, peak {peak_dbfs:.2f} dBFS, RMS {20 * math.log10(rms(x) / 32768):.1f} dBFS{extra}")
    sys.exit(1 if failed else 0)


if __name__ == "__main__":
    main()
