#!/usr/bin/env python3
"""Synthesizes the demo's sounds into content/sound as 16-bit mono WAV: a click, a hit, a level-up chime
and a short menu music loop.

Run from the repository root after changing a sound: python3 tools/synth_sounds.py"""
import math
import random
import struct
import wave

RATE = 22050


def write(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def tone(freq, seconds, attack=0.005, decay=8.0, shape=math.sin):
    n = int(seconds * RATE)
    return [shape(2 * math.pi * freq * i / RATE) * min(1.0, i / (attack * RATE + 1)) * math.exp(-decay * i / RATE) for i in range(n)]


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) / len(tracks) for i in range(n)]


def click():
    return [s * 0.8 for s in tone(1800, 0.05, decay=90)]


def hit():
    rnd = random.Random(18)
    n = int(0.18 * RATE)
    noise = [rnd.uniform(-1, 1) * math.exp(-25 * i / RATE) for i in range(n)]
    thump = tone(90, 0.18, decay=20)
    return [0.9 * s for s in mix(noise, thump)]


def level_up():
    out = []
    for k, f in enumerate((523.25, 659.25, 783.99, 1046.5)):
        out += tone(f, 0.35 if k == 3 else 0.12, decay=6 if k == 3 else 14)
    return [0.7 * s for s in out]


def menu_loop():
    """Four bars of a soft arpeggio that loops without a click: every note ends before the loop does."""
    notes = [261.63, 329.63, 392.0, 329.63, 220.0, 261.63, 329.63, 261.63] * 2
    beat = 0.25
    out = []
    for f in notes:
        out += tone(f, beat, attack=0.01, decay=5)
    bass = []
    for f in (130.81, 110.0, 130.81, 110.0):
        bass += tone(f, beat * 4, attack=0.02, decay=1.5)
    return [0.6 * s for s in mix(out, bass)]


write("content/sound/sfx_click.wav", click())
write("content/sound/sfx_hit.wav", hit())
write("content/sound/sfx_levelup.wav", level_up())
write("content/sound/bgm_menu.wav", menu_loop())
