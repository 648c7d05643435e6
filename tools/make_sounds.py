#!/usr/bin/env python3
"""Makes the game's two sounds from scratch: a soft paper swish for a fold, and a calm looping pad."""
import math, random, struct, wave, os

RATE = 22050
out = os.path.join(os.path.dirname(__file__), "..", "content", "sounds")

def write(name, samples):
    with wave.open(os.path.join(out, name), "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))

def fold():
    random.seed(7)
    n = int(RATE * 0.42)
    lp = 0.0; bp = 0.0; res = []
    for i in range(n):
        t = i / n
        env = (t / 0.12) if t < 0.12 else math.exp(-(t - 0.12) * 6.5)
        # Band-limited noise whose brightness falls as the sheet settles.
        cut = 0.25 + 0.5 * (1 - t)
        x = random.uniform(-1, 1)
        lp += cut * (x - lp)
        bp += 0.35 * (lp - bp)
        crackle = (random.random() < 0.004) * random.uniform(-0.6, 0.6) * (1 - t)
        res.append((lp - bp) * 1.6 * env * 0.8 + crackle * env)
    return res

def pad():
    seconds = 16.0
    n = int(RATE * seconds)
    # Four chords, four seconds each; frequencies in Hz.
    chords = [(220.0, 277.18, 329.63), (196.0, 246.94, 293.66), (174.61, 220.0, 261.63), (196.0, 246.94, 329.63)]
    res = []
    for i in range(n):
        t = i / RATE
        k = int(t // 4) % 4
        local = (t % 4) / 4
        # Each chord swells in and out so the loop point is silent-smooth.
        env = math.sin(math.pi * local) ** 2
        s = 0.0
        for j, f in enumerate(chords[k]):
            s += math.sin(2 * math.pi * f * t + j) * (0.5 + 0.5 * math.sin(2 * math.pi * 0.13 * t + j))
            s += 0.25 * math.sin(2 * math.pi * f * 2.001 * t)
        res.append(s * env * 0.09)
    return res

write("fold.wav", fold())
write("background.wav", pad())
