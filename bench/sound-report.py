#!/usr/bin/env python3
"""Measures WAV clips the way the click test does: length, peak, loudness, end samples, and clicks.

A click is a sample-to-sample step that breaks from the wave's curve (its second difference)
by more than FACTOR times what the clip's own steady sound does nearby (the 99.5th percentile
in the quarter second around it).
Usage: bench/sound-report.py DIR [FACTOR]   (the WAVs of `Brainrow --write-sounds DIR`)
"""
import math, os, struct, sys, wave

def read(path):
    with wave.open(path) as w:
        n, rate = w.getnframes(), w.getframerate()
        data = struct.unpack(f"<{n}h", w.readframes(n))
    return [x / 32768 for x in data], rate

def db(x):
    return 20 * math.log10(max(x, 1e-9))

def clicks(s, rate, factor):
    # A step that leaves the wave's own curve: the second difference is tiny on smooth sound and as large as the jump at a click.
    steps = [abs(s[i + 1] - 2 * s[i] + s[i - 1]) for i in range(1, len(s) - 1)]
    window = max(1, rate // 4)
    found, worst = [], 0.0
    for start in range(0, len(steps), window // 2):
        part = steps[max(0, start - window // 4): start + window]
        ordered = sorted(part)
        level = max(ordered[int(len(ordered) * 0.995)], 1e-4)
        for i in range(start, min(start + window // 2, len(steps))):
            ratio = steps[i] / level
            worst = max(worst, ratio)
            if ratio > factor:
                found.append(i)
    return found, worst

def main():
    folder = sys.argv[1]
    factor = float(sys.argv[2]) if len(sys.argv) > 2 else 4.0
    print(f"{'clip':22} {'sec':>7} {'peak dB':>8} {'rms dB':>7} {'active':>7} {'first':>8} {'last':>8} {'max step':>8} {'worst':>6} {'clicks':>6} {'/s':>5}")
    for name in sorted(os.listdir(folder)):
        if not name.endswith(".wav"):
            continue
        s, rate = read(os.path.join(folder, name))
        peak = max(abs(x) for x in s)
        rms = math.sqrt(sum(x * x for x in s) / len(s))
        gate = peak * 0.1
        idx = [i for i, x in enumerate(s) if abs(x) >= gate]
        act = s[idx[0]: idx[-1] + 1]
        active = math.sqrt(sum(x * x for x in act) / len(act))
        maxstep = max(abs(s[i] - s[i - 1]) for i in range(1, len(s)))
        found, worst = clicks(s, rate, factor)
        sec = len(s) / rate
        print(f"{name[:-4]:22} {sec:7.2f} {db(peak):8.1f} {db(rms):7.1f} {db(active):7.1f} {s[0]:8.5f} {s[-1]:8.5f} {maxstep:8.4f} {worst:6.1f} {len(found):6d} {len(found) / sec:5.1f}")

main()
