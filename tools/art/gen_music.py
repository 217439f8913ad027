#!/usr/bin/env python3
"""Synthesises the home screen's music loop: a light marimba tune over a plucked bass, 16-bit mono
22.05 kHz WAV. The loop's end runs into its start (note tails wrap around), so it repeats without a seam.

Usage: python3 gen_music.py <output dir>
Standard library only; deterministic.
"""
import math
import os
import struct
import sys
import wave

RATE = 22050
BPM = 112
BEAT = 60 / BPM
PEAK = 10 ** (-9 / 20)  # under the effects, which peak at -6 dBFS

# C major pentatonic, semitones from C5 (0 = C5).
MELODY = [  # (beat, semitone, beats)
    (0, 7, 1), (1, 9, 0.5), (1.5, 7, 0.5), (2, 4, 1), (3, 2, 1),
    (4, 0, 1), (5, 2, 0.5), (5.5, 4, 0.5), (6, 7, 2),
    (8, 9, 1), (9, 12, 0.5), (9.5, 9, 0.5), (10, 7, 1), (11, 4, 1),
    (12, 2, 1.5), (13.5, 4, 0.5), (14, 2, 2),
    (16, 7, 1), (17, 9, 0.5), (17.5, 7, 0.5), (18, 4, 1), (19, 7, 1),
    (20, 9, 1), (21, 12, 0.5), (21.5, 14, 0.5), (22, 12, 2),
    (24, 9, 1), (25, 7, 0.5), (25.5, 4, 0.5), (26, 2, 1), (27, 4, 1),
    (28, 0, 3),
]
# Root of each two-beat half bar, semitones from C3: C, A, F, G twice over.
BASS = [0, 0, -3, -3, 5, 5, 7, 7, 0, 0, -3, -3, 5, 7, 0, 0]
BEATS = 32


def freq(semitone, octave_c):
    return octave_c * 2 ** (semitone / 12)


def note(buf, start, f, seconds, amp, decay, partials):
    n = len(buf)
    i0 = int(start * RATE)
    for i in range(int(seconds * RATE)):
        t = i / RATE
        env = math.exp(-t / decay) * min(1.0, t / 0.004)
        s = 0.0
        for mult, a in partials:
            s += a * math.sin(2 * math.pi * f * mult * t) * math.exp(-t * (mult - 1) * 3)
        buf[(i0 + i) % n] += amp * env * s  # tails wrap into the loop's start


def tune():
    buf = [0.0] * int(BEATS * BEAT * RATE)
    marimba = ((1, 1.0), (4, 0.18), (10, 0.04))
    for beat, semi, beats in MELODY:
        note(buf, beat * BEAT, freq(semi, 523.25), beats * BEAT + 0.6, 0.55, 0.35, marimba)
        # A soft echo an eighth later, an octave down.
        note(buf, (beat + 0.5) * BEAT, freq(semi, 261.63), beats * BEAT, 0.12, 0.25, marimba)
    pluck = ((1, 1.0), (2, 0.35), (3, 0.12))
    for half, root in enumerate(BASS):
        for k, off in enumerate((0, 7)):  # root, then the fifth on the off-beat
            note(buf, (half * 2 + k) * BEAT, freq(root + off, 130.81), BEAT * 1.2, 0.38 if k == 0 else 0.24, 0.3, pluck)
    # Chord pads on the half bars, quiet, for warmth.
    for half, root in enumerate(BASS):
        for third in (0, 4 if root in (0, 5, 7) else 3, 7):
            note(buf, half * 2 * BEAT, freq(root + third, 261.63), 2 * BEAT, 0.06, 0.9, ((1, 1.0), (2, 0.2)))
    peak = max(abs(s) for s in buf) or 1.0
    return [s * PEAK / peak for s in buf]


def write(path, buf):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in buf))


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "."
    os.makedirs(out, exist_ok=True)
    write(os.path.join(out, "bgm.wav"), tune())
    print("bgm.wav")


if __name__ == "__main__":
    main()
