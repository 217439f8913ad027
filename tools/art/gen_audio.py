#!/usr/bin/env python3
"""Synthesises the game's five sound effects as 16-bit mono 44.1 kHz WAV files.

Usage: python3 gen_audio.py <output dir>
Standard library only; the output is deterministic (fixed random seed).
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 44100
PEAK = 10 ** (-6 / 20)  # -6 dBFS leaves headroom when several effects overlap


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def add(buf, start, samples):
    i0 = int(start * RATE)
    for i, s in enumerate(samples):
        if 0 <= i0 + i < len(buf):
            buf[i0 + i] += s


def tone(freq, seconds, decay, partials=((1, 1.0),), sweep_to=None, attack=0.002):
    """Sum of sine partials with an exponential decay; optional linear pitch sweep."""
    n = int(RATE * seconds)
    out = []
    phase = [0.0] * len(partials)
    for i in range(n):
        t = i / RATE
        f = freq if sweep_to is None else freq + (sweep_to - freq) * (i / n)
        env = math.exp(-t / decay) * min(1.0, t / attack if attack > 0 else 1.0)
        s = 0.0
        for k, (mult, amp) in enumerate(partials):
            phase[k] += 2 * math.pi * f * mult / RATE
            # Higher partials die faster, as on struck metal or wood.
            s += amp * math.sin(phase[k]) * math.exp(-t * (mult - 1) * 6)
        out.append(s * env)
    return out


def noise_burst(seconds, decay, rng, smooth=0.5):
    n = int(RATE * seconds)
    out, prev = [], 0.0
    for i in range(n):
        prev = prev * smooth + (rng.random() * 2 - 1) * (1 - smooth)
        out.append(prev * math.exp(-(i / RATE) / decay))
    return out


def finish(buf, fade_in=0.003, fade_out=0.02):
    """Short fades so no effect starts or stops with a click, then normalise the peak."""
    n = len(buf)
    fi, fo = int(RATE * fade_in), int(RATE * fade_out)
    for i in range(min(fi, n)):
        buf[i] *= i / fi
    for i in range(min(fo, n)):
        buf[n - 1 - i] *= i / fo
    peak = max(abs(s) for s in buf) or 1.0
    return [s * PEAK / peak for s in buf]


def write(path, buf):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in buf))


def click(rng):
    buf = silence(0.06)
    add(buf, 0, tone(950, 0.06, 0.012, ((1, 1.0), (2, 0.25)), sweep_to=420))
    add(buf, 0, [s * 0.25 for s in noise_burst(0.01, 0.002, rng, 0.6)])
    return finish(buf, 0.001, 0.008)


COIN = ((1, 1.0), (2.76, 0.5), (5.4, 0.25))  # inharmonic ratios sound metallic


def gen_coin(rng):
    buf = silence(0.25)
    add(buf, 0.0, tone(2093, 0.2, 0.05, COIN))
    add(buf, 0.055, tone(2637, 0.19, 0.06, COIN))
    add(buf, 0, [s * 0.15 for s in noise_burst(0.006, 0.0015, rng, 0.2)])
    return finish(buf)


def add_coin(rng):
    buf = silence(0.5)
    pitches = (1976, 2093, 2349, 2637, 2794, 3136)
    t = 0.0
    while t < 0.40:
        amp = 0.55 + 0.45 * rng.random()
        add(buf, t, [s * amp for s in tone(rng.choice(pitches), 0.12, 0.03, COIN)])
        t += 0.025 + rng.random() * 0.035
    return finish(buf, 0.002, 0.04)


def synthesis(rng):
    buf = silence(0.4)
    # Soft upward "pop" as two fruits become one.
    add(buf, 0, [s * 0.9 for s in tone(280, 0.08, 0.03, ((1, 1.0), (2, 0.3)), sweep_to=760)])
    # Rising sparkle arpeggio (C6 E6 G6 C7).
    for i, f in enumerate((1047, 1319, 1568, 2093)):
        add(buf, 0.05 + i * 0.055, [s * 0.55 for s in tone(f, 0.26, 0.07, ((1, 1.0), (2, 0.35), (3, 0.12)))])
    return finish(buf, 0.002, 0.05)


def welcome_back(rng):
    buf = silence(0.9)
    notes = ((523, 0.0, 0.16), (659, 0.14, 0.16), (784, 0.28, 0.16), (1047, 0.42, 0.45))
    for f, start, decay in notes:
        length = 0.9 - start
        # Marimba-like: fundamental plus a quickly fading fourth partial.
        add(buf, start, [s * 0.7 for s in tone(f, length, decay, ((1, 1.0), (4, 0.3), (2, 0.15)), attack=0.004)])
    # Gentle chord under the last note.
    for f in (523, 659, 784):
        add(buf, 0.42, [s * 0.18 for s in tone(f, 0.48, 0.25, ((1, 1.0),), attack=0.02)])
    return finish(buf, 0.003, 0.08)


def main():
    if len(sys.argv) != 2:
        print("usage: gen_audio.py <output dir>", file=sys.stderr)
        return 2
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    for name, fn in (("click", click), ("gen_coin", gen_coin), ("add_coin", add_coin),
                     ("synthesis", synthesis), ("welcome_back", welcome_back)):
        write(os.path.join(out, name + ".wav"), fn(random.Random(name)))
    print("audio: 5 effects in", out)
    return 0


if __name__ == "__main__":
    sys.exit(main())
