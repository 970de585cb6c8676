#!/usr/bin/env python3
"""Synthesizes the game's sounds into src/Trivium.Game/Assets/Audio (WAV, 44.1 kHz, 16-bit, mono).

  python3 tools/GameArt/make_audio.py [OUT_DIR or "" [FILE.wav ...]]

Standard library only; the random generator is seeded, so every run writes the same files.
Loops (bg, quizStart, wait) are rendered into a circular buffer: a note or echo that rings
past the end continues at the start, so the last sample runs into the first without a seam.
Every file is normalised to a peak of -3 dBFS, except the wrong-answer buzz (dense, so -6 dBFS
sounds as loud as the chime) and the search loop (played at full volume where the other
background pieces play at 0.2, so -6 dBFS).
"""
import array
import math
import os
import random
import sys
import wave

SR = 44100
TAU = 2 * math.pi

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Trivium.Game", "Assets", "Audio"))


def midi(m):
    return 440.0 * 2 ** ((m - 69) / 12)


class Buffer:
    """A mono mix buffer; with loop=True writes past the end wrap to the start."""

    def __init__(self, seconds=None, samples=None, loop=False):
        self.n = samples if samples is not None else int(round(seconds * SR))
        self.data = [0.0] * self.n
        self.loop = loop

    def add(self, start, values):
        d, n = self.data, self.n
        if self.loop:
            for i, v in enumerate(values):
                d[(start + i) % n] += v
        else:
            end = min(n, start + len(values))
            for i in range(max(0, -start), end - start):
                d[start + i] += values[i]

    def mix(self, other, gain=1.0):
        d = self.data
        for i, v in enumerate(other.data):
            d[i] += v * gain


# ---------------------------------------------------------------- voices

def tone(freq, dur, amp, partials=((1.0, 1.0, None),), attack=0.005, decay=None, release=0.05,
         vibrato=0.0, vib_rate=5.0, glide_to=None):
    """Additive tone. partials: (ratio, gain, decay tau in s or None for the note's decay).
    The envelope rises over `attack`, decays exponentially with `decay` (None: sustain)
    and falls to zero over the last `release` seconds, so every note ends at silence."""
    n = int(dur * SR)
    out = [0.0] * n
    na = max(1, int(attack * SR))
    nr = max(1, int(release * SR))
    phases = [0.0] * len(partials)
    for i in range(n):
        t = i / SR
        env = amp
        if i < na:
            env *= i / na
        if decay:
            env *= math.exp(-t / decay)
        if i > n - nr:
            env *= (n - i) / nr
        f = freq
        if glide_to is not None:
            f = freq * (glide_to / freq) ** (i / n)
        if vibrato:
            f *= 1 + vibrato * math.sin(TAU * vib_rate * t)
        s = 0.0
        for k, (ratio, gain, tau) in enumerate(partials):
            phases[k] += TAU * f * ratio / SR
            g = gain if tau is None else gain * math.exp(-t / tau)
            s += g * math.sin(phases[k])
        out[i] = s * env
    return out


def biquad_bandpass(values, centre, q):
    w = TAU * centre / SR
    alpha = math.sin(w) / (2 * q)
    b0, b2 = alpha, -alpha
    a0, a1, a2 = 1 + alpha, -2 * math.cos(w), 1 - alpha
    b0, b2, a1, a2 = b0 / a0, b2 / a0, a1 / a0, a2 / a0
    x1 = x2 = y1 = y2 = 0.0
    out = []
    for x in values:
        y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, x, y1, y
        out.append(y)
    return out


def one_pole_lowpass(values, cutoff):
    a = 1 - math.exp(-TAU * cutoff / SR)
    y = 0.0
    out = []
    for x in values:
        y += a * (x - y)
        out.append(y)
    return out


def highpass(values, cutoff):
    low = one_pole_lowpass(values, cutoff)
    return [x - l for x, l in zip(values, low)]


def noise_burst(rng, dur, amp, tau, attack=0.0005):
    n = int(dur * SR)
    na = max(1, int(attack * SR))
    return [amp * (rng.uniform(-1, 1)) * min(1.0, i / na) * math.exp(-i / SR / tau) for i in range(n)]


def kick(amp, dur=0.35):
    n = int(dur * SR)
    out, ph = [], 0.0
    for i in range(n):
        t = i / SR
        f = 48 + 90 * math.exp(-t / 0.035)
        ph += TAU * f / SR
        env = amp * math.exp(-t / 0.11) * min(1.0, i / 40)
        if i > n - 200:
            env *= (n - i) / 200
        out.append(env * math.sin(ph))
    return out


def clap(rng, amp):
    # three quick bursts then a tail, band-limited around 1.4 kHz
    raw = [0.0] * int(0.2 * SR)
    for j, off in enumerate((0.0, 0.008, 0.016)):
        b = noise_burst(rng, 0.012, 1.0, 0.004)
        s = int(off * SR)
        for i, v in enumerate(b):
            raw[s + i] += v
    tail = noise_burst(rng, 0.17, 0.7, 0.045)
    s = int(0.02 * SR)
    for i, v in enumerate(tail):
        if s + i < len(raw):
            raw[s + i] += v
    return [v * amp for v in biquad_bandpass(raw, 1400, 0.9)]


def hat(rng, amp, tau=0.018):
    return highpass(noise_burst(rng, tau * 5, amp, tau), 6000)


def woodblock(freq, amp):
    return tone(freq, 0.09, amp, partials=((1.0, 1.0, None), (2.76, 0.35, 0.012), (5.4, 0.12, 0.006)),
                attack=0.0008, decay=0.022, release=0.01)


def marimba(freq, dur, amp):
    return tone(freq, dur, amp, partials=((1.0, 1.0, None), (3.93, 0.22, 0.03), (10.0, 0.05, 0.01)),
                attack=0.002, decay=0.28, release=0.04)


def bell(freq, dur, amp):
    return tone(freq, dur, amp, partials=((1.0, 1.0, None), (2.0, 0.25, 0.3), (3.01, 0.08, 0.15), (4.2, 0.04, 0.08)),
                attack=0.004, decay=0.55, release=0.08)


def pad(freq, dur, amp):
    # two slightly detuned soft voices; slow attack and release
    a = tone(freq, dur, amp, partials=((1.0, 1.0, None), (2.0, 0.18, None), (3.0, 0.05, None)),
             attack=0.45, release=0.7, vibrato=0.0015, vib_rate=4.2)
    b = tone(freq * 1.003, dur, amp * 0.7, partials=((1.0, 1.0, None), (2.0, 0.12, None)),
             attack=0.6, release=0.7, vibrato=0.0012, vib_rate=3.1)
    return [x + y for x, y in zip(a, b)]


def bass(freq, dur, amp):
    return tone(freq, dur, amp, partials=((1.0, 1.0, None), (2.0, 0.35, 0.2), (3.0, 0.12, 0.1)),
                attack=0.006, decay=0.45, release=0.06)


def pluck(freq, dur, amp):
    return tone(freq, dur, amp, partials=((1.0, 1.0, None), (2.0, 0.5, 0.06), (3.0, 0.3, 0.04), (4.0, 0.15, 0.03)),
                attack=0.002, decay=0.09, release=0.02)


def brass(freq, dur, amp):
    parts = tuple((float(k), 1.0 / k ** 1.3, None) for k in range(1, 9))
    return tone(freq, dur, amp, partials=parts, attack=0.025, release=0.25, vibrato=0.003, vib_rate=5.5)


# ---------------------------------------------------------------- effects and output

def circular_echo(buf, delay_s, feedback, mix):
    """Feedback echo on a looping buffer: two passes, so the repeats of the end wrap to the start."""
    n, dry = buf.n, buf.data
    d = int(delay_s * SR)
    wet = [0.0] * n
    for _ in range(2):
        for i in range(n):
            wet[i] = dry[(i - d) % n] + feedback * wet[(i - d) % n]
    buf.data = [x + mix * w for x, w in zip(dry, wet)]


def linear_echo(buf, delay_s, feedback, mix):
    n, dry = buf.n, buf.data
    d = int(delay_s * SR)
    wet = [0.0] * n
    for i in range(d, n):
        wet[i] = dry[i - d] + feedback * wet[i - d]
    buf.data = [x + mix * w for x, w in zip(dry, wet)]


def remove_dc(buf):
    mean = sum(buf.data) / buf.n
    buf.data = [x - mean for x in buf.data]


def write(buf, path, peak_db=-3.0):
    if not buf.loop:  # one-shots end at silence
        nf = min(buf.n, int(0.015 * SR))
        for i in range(buf.n - nf, buf.n):
            buf.data[i] *= (buf.n - i) / nf
    peak = max(abs(x) for x in buf.data) or 1.0
    scale = 10 ** (peak_db / 20) / peak
    pcm = array.array("h", (int(round(max(-1.0, min(1.0, x * scale)) * 32767)) for x in buf.data))
    if sys.byteorder != "little":
        pcm.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm.tobytes())
    print(f"wrote {os.path.basename(path)}: {buf.n / SR:.3f} s")


# ---------------------------------------------------------------- the sounds

def make_click():
    rng = random.Random(1)
    buf = Buffer(0.06)
    buf.add(0, tone(1250, 0.05, 0.8, partials=((1.0, 1.0, None), (2.3, 0.3, 0.004)), attack=0.0008, decay=0.009, release=0.01))
    buf.add(0, one_pole_lowpass(noise_burst(rng, 0.01, 0.25, 0.0015), 5000))
    return buf


def make_right():
    buf = Buffer(1.2)
    for start, m in ((0.0, 84), (0.11, 91)):  # C6 then G6: a rising fifth
        s = int(start * SR)
        buf.add(s, bell(midi(m), 0.7, 0.6))
        buf.add(s, tone(midi(m + 12), 0.4, 0.12, attack=0.003, decay=0.12, release=0.05))
    linear_echo(buf, 0.09, 0.25, 0.25)
    return buf


def make_wrong():
    buf = Buffer(0.6)
    soft_square = tuple((float(k), 1.0 / k ** 1.6, None) for k in (1, 3, 5, 7))
    buf.add(0, tone(midi(55), 0.2, 0.5, partials=soft_square, attack=0.012, release=0.05, vibrato=0.004, vib_rate=9))
    buf.add(int(0.17 * SR), tone(midi(50), 0.42, 0.55, partials=soft_square, attack=0.012, decay=0.35, release=0.12,
                                 vibrato=0.005, vib_rate=8, glide_to=midi(48.5)))
    buf.data = one_pole_lowpass(buf.data, 1800)
    return buf


def make_applause():
    rng = random.Random(7)
    total = 2.5
    buf = Buffer(total)
    # fanfare: quick C major arpeggio, then a held chord
    for j, m in enumerate((72, 76, 79)):
        buf.add(int(j * 0.085 * SR), brass(midi(m), 0.16, 0.16))
    for m in (72, 76, 79, 84):
        buf.add(int(0.26 * SR), brass(midi(m), 0.9, 0.09))
    # a crowd clapping: many short band-limited noise claps, density rising then fading
    crowd = Buffer(total)
    t = 0.04
    while t < total - 0.05:
        if t < 0.35:
            density = 40 + 400 * (t - 0.04)
        elif t < 1.5:
            density = 165
        else:
            density = 165 * max(0.0, (total - t) / (total - 1.5))
        if density <= 1:
            break
        t += rng.expovariate(density)
        raw = noise_burst(rng, 0.03, rng.uniform(0.4, 1.0), rng.uniform(0.003, 0.007))
        c = biquad_bandpass(raw, rng.uniform(900, 2600), rng.uniform(1.2, 2.5))
        crowd.add(int(t * SR), c)
    fade_n = int(0.8 * SR)
    for i in range(crowd.n - fade_n, crowd.n):
        crowd.data[i] *= (crowd.n - i) / fade_n
    buf.mix(crowd, 0.55)
    return buf


CHORDS = {  # triads as MIDI notes around middle C
    "C": (60, 64, 67), "Am": (57, 60, 64), "F": (53, 57, 60), "G": (55, 59, 62), "Em": (52, 55, 59), "E": (52, 56, 59),
}


def make_bg():
    bpm = 105
    beat = SR * 60 // bpm  # 25200 samples: a whole number, so the loop length is exact
    prog = ["C", "Am", "F", "G", "C", "Em", "F", "G", "Am", "F", "C", "G"]
    n = beat * 4 * len(prog)
    rng = random.Random(3)
    dry = Buffer(samples=n, loop=True)
    echoed = Buffer(samples=n, loop=True)
    bsec = beat / SR
    for bar, name in enumerate(prog):
        root = CHORDS[name][0]
        b0 = bar * 4 * beat
        for m in CHORDS[name]:
            dry.add(b0, pad(midi(m), bsec * 4 + 0.35, 0.05))
        dry.add(b0, bass(midi(root - 24 if root >= 57 else root - 12), bsec * 1.8, 0.32))
        dry.add(b0 + 2 * beat, bass(midi(root - 24 if root >= 57 else root - 12), bsec * 1.6, 0.26))
        # marimba arpeggio: quarters for the first four bars, then eighths
        tones = list(CHORDS[name]) + [CHORDS[name][0] + 12]
        pattern = [0, 1, 2, 3, 2, 1, 2, 1]
        step = 2 if bar < 4 else 1
        for k in range(0, 8, step):
            m = tones[pattern[k]] + 12
            echoed.add(b0 + k * beat // 2, marimba(midi(m), 0.6, 0.10 if k % 2 == 0 else 0.075))
        # soft shaker on the off-beats, a gentle kick on 1 and 3 from bar 5 on
        for k in range(4):
            dry.add(b0 + k * beat + beat // 2, hat(rng, 0.05, 0.012))
            if bar >= 4 and k in (0, 2):
                dry.add(b0 + k * beat, kick(0.22))
    melody = [  # (beat from loop start, MIDI note, length in beats)
        (16, 76, 2), (18, 79, 1.5), (19.5, 77, 0.5), (20, 76, 2), (22, 71, 2),
        (24, 72, 1.5), (25.5, 74, 0.5), (26, 76, 2), (28, 74, 3),
        (32, 76, 1.5), (33.5, 79, 0.5), (34, 81, 2), (36, 77, 2), (38, 76, 1), (39, 74, 1),
        (40, 76, 2), (42, 72, 2), (44, 74, 2), (46, 71, 2),
    ]
    for start, m, length in melody:
        echoed.add(int(start * beat), bell(midi(m), length * bsec + 0.4, 0.085))
    circular_echo(echoed, 0.75 * bsec, 0.3, 0.35)
    dry.mix(echoed)
    remove_dc(dry)
    return dry


def make_quiz_start():
    bpm = 126
    beat = SR * 60 // bpm  # 21000 samples
    prog = ["Am", "F", "C", "G", "Am", "F", "C", "E"]
    n = beat * 4 * len(prog)
    rng = random.Random(5)
    dry = Buffer(samples=n, loop=True)
    echoed = Buffer(samples=n, loop=True)
    bsec = beat / SR
    for bar, name in enumerate(prog):
        chord = CHORDS[name]
        b0 = bar * 4 * beat
        root = chord[0] - 24 if chord[0] >= 55 else chord[0] - 12
        for k in range(4):
            dry.add(b0 + k * beat, kick(0.5))
            if k in (1, 3):
                dry.add(b0 + k * beat, clap(rng, 0.32))
            dry.add(b0 + k * beat + beat // 2, hat(rng, 0.11))
            if bar >= 4:
                dry.add(b0 + k * beat + beat // 4, hat(rng, 0.04, 0.01))
                dry.add(b0 + k * beat + 3 * beat // 4, hat(rng, 0.04, 0.01))
        for k in range(8):  # driving eighth-note bass with an octave jump
            m = root + (12 if k in (3, 7) else 0)
            dry.add(b0 + k * beat // 2, bass(midi(m), bsec * 0.45, 0.3))
        arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12]
        for k in range(16):  # sixteenth-note pluck arpeggio
            echoed.add(b0 + k * beat // 4, pluck(midi(arp[k % 4]), 0.2, 0.07 if k % 4 == 0 else 0.05))
        for m in chord:  # off-beat stab on the "and" of 2 and 4
            for k in (1, 3):
                dry.add(b0 + k * beat + beat // 2, pluck(midi(m), 0.18, 0.05))
    hook = [(16, 81, 0.5), (16.5, 84, 0.5), (17, 88, 1), (18.5, 86, 0.5), (19, 84, 1),
            (20, 81, 0.5), (20.5, 84, 0.5), (21, 89, 1), (22.5, 88, 0.5), (23, 84, 1),
            (24, 84, 0.5), (24.5, 88, 0.5), (25, 91, 1), (26.5, 88, 0.5), (27, 86, 1),
            (28, 83, 1), (29, 86, 1), (30, 88, 2)]
    for start, m, length in hook:
        echoed.add(int(start * beat), bell(midi(m), length * bsec + 0.15, 0.09))
    circular_echo(echoed, 0.75 * bsec, 0.25, 0.3)
    dry.mix(echoed)
    remove_dc(dry)
    return dry


def make_wait():
    beat = SR // 2  # 120 beats a minute: 22050 samples
    n = beat * 16   # 8 s loop
    seconds = n / SR
    dry = Buffer(samples=n, loop=True)
    # clock: tick and tock alternating on every beat
    for k in range(16):
        dry.add(k * beat, woodblock(2350 if k % 2 == 0 else 1760, 0.32 if k % 2 == 0 else 0.26))
    # low drone, A2 with a quiet B-flat rubbing against it, slowly pulsing; frequencies and
    # the pulse complete whole cycles in the loop so the wrap is phase-continuous
    drone = []
    f1, f2, f3, pulse = 110.0, 116.5, 55.0, 0.5
    for i in range(n):
        t = i / SR
        swell = 0.55 + 0.45 * math.sin(TAU * pulse * t - math.pi / 2)
        rub = 0.5 + 0.5 * math.sin(TAU * t / seconds - math.pi / 2)  # the tension rises and falls once per loop
        drone.append(swell * (0.09 * math.sin(TAU * f1 * t) + 0.03 * math.sin(TAU * 2 * f1 * t)
                              + 0.05 * math.sin(TAU * f3 * t) + 0.035 * rub * math.sin(TAU * f2 * t)))
    dry.add(0, drone)
    # a sparse plucked ostinato, two notes every beat pair
    notes = [69, 76, 69, 77, 69, 76, 69, 75]
    for k, m in enumerate(notes):
        dry.add(k * 2 * beat + beat // 2, marimba(midi(m), 0.5, 0.06))
    circular_echo(dry, 0.25, 0.2, 0.15)
    remove_dc(dry)
    return dry


def make_count():
    # digits appear at 0, 1, 2, 3 and 4 s; the quiz music takes over at 4.5 s.
    # The clip lasts 4.6 s and is silent after 4.45 s, so a late switch repeats nothing.
    rng = random.Random(11)
    buf = Buffer(4.6)
    beep = ((1.0, 1.0, None), (2.0, 0.12, 0.05), (3.0, 0.18, 0.04), (5.0, 0.05, 0.02))
    for s in range(4):
        buf.add(int(s * SR), tone(880, 0.22, 0.55, partials=beep, attack=0.003, decay=0.12, release=0.05))
        buf.add(int((s + 0.5) * SR), woodblock(1900, 0.12))
    buf.add(int(4.0 * SR), tone(1318.5, 0.42, 0.6, partials=beep, attack=0.003, decay=0.25, release=0.08))
    # a soft riser from 3 s to 4.45 s leading into the start
    riser_len = int(1.45 * SR)
    riser = []
    raw = [rng.uniform(-1, 1) for _ in range(riser_len)]
    low = low2 = 0.0
    for i, x in enumerate(raw):
        p = i / riser_len
        a = 1 - math.exp(-TAU * (300 + 3000 * p * p) / SR)
        low += a * (x - low)
        low2 += a * (low - low2)  # two poles: a whoosh, not a hiss
        env = 0.3 * p * p * (1 if i < riser_len - 600 else (riser_len - i) / 600)
        riser.append(low2 * env)
    buf.add(int(3.0 * SR), riser)
    buf.add(int(3.0 * SR), tone(220, 1.45, 0.12, attack=0.4, release=0.03, glide_to=880))
    return buf


SOUNDS = [  # file, maker, peak dBFS
    ("click.wav", make_click, -3),
    ("right.wav", make_right, -3),
    ("wrong.wav", make_wrong, -6),
    ("applause.wav", make_applause, -3),
    ("bg.wav", make_bg, -3),
    ("quizStart.wav", make_quiz_start, -3),
    ("wait.wav", make_wait, -6),
    ("count.wav", make_count, -3),
]


def main():
    out = sys.argv[1] if len(sys.argv) > 1 and sys.argv[1] else DEFAULT_OUT
    only = set(sys.argv[2:])
    os.makedirs(out, exist_ok=True)
    for name, fn, peak_db in SOUNDS:
        if only and name not in only:
            continue
        write(fn(), os.path.join(out, name), peak_db)


if __name__ == "__main__":
    main()
