#!/usr/bin/env python3
"""Synthesises the game's music and sound effects into 16-bit mono WAV files.

Usage: python3 tools/sound-synth/synth.py [content folder]   (default: ./content)
Writes Sounds/Ingame.wav, Ending.wav, Punch.wav, Dog.wav and Item.wav. Pure standard library;
every random source is seeded, so the same script writes the same bytes. The output is committed.
"""
import math
import os
import random
import struct
import sys

RATE = 22050
TAU = 2.0 * math.pi


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def write_wav(path, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = 0.89 / peak
    data = struct.pack("<%dh" % len(samples), *(int(max(-1.0, min(1.0, s * gain)) * 32767) for s in samples))
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE")
        f.write(b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16))
        f.write(b"data" + struct.pack("<I", len(data)) + data)


class Track:
    """A mono buffer that voices are added into; writes past the end wrap around when looping."""

    def __init__(self, seconds, loop=False):
        self.n = int(seconds * RATE)
        self.buf = [0.0] * self.n
        self.loop = loop

    def add(self, start_s, samples, gain=1.0):
        i0 = int(start_s * RATE)
        buf, n = self.buf, self.n
        for k, s in enumerate(samples):
            i = i0 + k
            if i >= n:
                if not self.loop:
                    break
                i %= n
            buf[i] += s * gain


def adsr(k, length, attack, decay, sustain, release):
    """Envelope value at sample k of a note held for `length` samples (times in samples)."""
    if k < attack:
        return k / attack
    if k < attack + decay:
        return 1.0 - (1.0 - sustain) * (k - attack) / decay
    if k < length:
        return sustain
    r = (k - length) / release
    return sustain * (1.0 - r) if r < 1.0 else 0.0


def fm_voice(hz, seconds, ratio, index, index_decay, attack=0.005, decay=0.15, sustain=0.4, release=0.08):
    """Two-operator FM: a modulator at hz*ratio whose depth fades, over a carrier at hz."""
    length = int(seconds * RATE)
    a, d, r = attack * RATE, decay * RATE, release * RATE
    out = []
    for k in range(length + int(r)):
        t = k / RATE
        mod = index * math.exp(-t * index_decay) * math.sin(TAU * hz * ratio * t)
        out.append(adsr(k, length, a, d, sustain, r) * math.sin(TAU * hz * t + mod))
    return out


def pluck_bass(hz, seconds):
    length = int(seconds * RATE)
    out = []
    for k in range(length + int(0.03 * RATE)):
        t = k / RATE
        env = min(1.0, k / 40.0) * math.exp(-t * 4.0) * (1.0 if k < length else max(0.0, 1.0 - (k - length) / (0.03 * RATE)))
        out.append(env * (math.sin(TAU * hz * t) + 0.35 * math.sin(TAU * 2 * hz * t) + 0.12 * math.sin(TAU * 3 * hz * t)))
    return out


def kick():
    out = []
    for k in range(int(0.28 * RATE)):
        t = k / RATE
        # The pitch falls from 158 Hz to 48 Hz; the phase is the integral of that sweep.
        phase = TAU * (48.0 * t + 110.0 / 30.0 * (1.0 - math.exp(-t * 30.0)))
        out.append(math.exp(-t * 11.0) * math.sin(phase) + 0.3 * math.exp(-t * 300.0))
    return out


def noise_burst(rng, seconds, decay, tone_hz=0.0, tone_gain=0.0, highpass=0.0):
    out = []
    prev_in = prev_out = 0.0
    alpha = 1.0 / (1.0 + TAU * highpass / RATE) if highpass else 0.0
    for k in range(int(seconds * RATE)):
        t = k / RATE
        x = rng.uniform(-1.0, 1.0)
        if highpass:
            y = alpha * (prev_out + x - prev_in)
            prev_in, prev_out = x, y
            x = y
        tone = tone_gain * math.sin(TAU * tone_hz * t) if tone_gain else 0.0
        out.append(math.exp(-t * decay) * (x + tone))
    return out


# C major street groove: I - vi - IV - V, two passes with a livelier melody the second time.
CHORDS = [
    (48, [60, 64, 67]),  # C
    (45, [57, 60, 64]),  # Am
    (41, [57, 60, 65]),  # F
    (43, [59, 62, 67]),  # G
]
MELODY_A = [  # (beat offset within the bar, midi note, beats)
    [(0, 76, 1), (1, 79, 0.5), (1.5, 76, 0.5), (2, 74, 1), (3, 72, 1)],
    [(0, 72, 1), (1, 76, 0.5), (1.5, 72, 0.5), (2, 69, 1.5), (3.5, 71, 0.5)],
    [(0, 72, 0.5), (0.5, 74, 0.5), (1, 77, 1), (2, 76, 0.5), (2.5, 74, 0.5), (3, 72, 1)],
    [(0, 71, 1), (1, 74, 1), (2, 79, 1.5), (3.5, 77, 0.5)],
]
MELODY_B = [
    [(0, 79, 0.5), (0.5, 81, 0.5), (1, 79, 0.5), (1.5, 76, 0.5), (2, 79, 1), (3, 84, 1)],
    [(0, 81, 1), (1, 76, 0.5), (1.5, 77, 0.5), (2, 76, 0.5), (2.5, 72, 0.5), (3, 69, 1)],
    [(0, 77, 0.5), (0.5, 76, 0.5), (1, 77, 0.5), (1.5, 81, 0.5), (2, 79, 1), (3, 77, 0.5), (3.5, 76, 0.5)],
    [(0, 74, 1), (1, 71, 0.5), (1.5, 74, 0.5), (2, 79, 1), (3, 74, 0.5), (3.5, 71, 0.5)],
]


def ingame():
    bpm = 120.0
    beat = 60.0 / bpm
    bars = 12
    rng = random.Random(7)
    track = Track(bars * 4 * beat, loop=True)
    k_s, sn, hat = kick(), noise_burst(rng, 0.2, 18.0, 190.0, 0.6, 900.0), noise_burst(rng, 0.05, 70.0, highpass=5000.0)
    open_hat = noise_burst(rng, 0.18, 16.0, highpass=5000.0)
    for bar in range(bars):
        root, chord = CHORDS[bar % 4]
        t0 = bar * 4 * beat
        section = bar // 4  # 0: intro groove, 1: melody A, 2: melody B
        for b in range(4):
            track.add(t0 + b * beat, k_s if b in (0, 2) else sn, 0.9 if b in (0, 2) else 0.55)
            for h in range(2):
                track.add(t0 + (b + 0.5 * h) * beat, open_hat if (b == 3 and h == 1) else hat, 0.18 if h else 0.12)
        if bar % 4 == 3:
            track.add(t0 + 3.75 * beat, k_s, 0.5)
        # Walking bass: root, fifth, octave, fifth in eighths with a pickup.
        pattern = [0, 0, 7, 7, 12, 12, 7, 10 if bar % 2 else 5]
        for i, step in enumerate(pattern):
            track.add(t0 + i * 0.5 * beat, pluck_bass(midi_hz(root + step - 12 if root > 44 else root + step), 0.45 * beat), 0.42)
        # Off-beat chord stabs (electric-piano FM).
        for b in range(4):
            for note in chord:
                track.add(t0 + (b + 0.5) * beat, fm_voice(midi_hz(note), 0.28 * beat, 1.0, 1.6, 9.0, decay=0.1, sustain=0.3), 0.085)
        if section == 0:
            for i, note in enumerate(chord + [chord[1]]):
                track.add(t0 + i * beat, fm_voice(midi_hz(note + 12), 0.4 * beat, 3.5, 1.2, 6.0, decay=0.2, sustain=0.1, release=0.2), 0.09)
        else:
            melody = (MELODY_A if section == 1 else MELODY_B)[bar % 4]
            for off, note, dur in melody:
                track.add(t0 + off * beat, fm_voice(midi_hz(note), dur * beat * 0.9, 2.0, 1.1, 3.0, attack=0.01, decay=0.12, sustain=0.55, release=0.07), 0.26)
    return track.buf


def ending():
    beat = 60.0 / 132.0
    rng = random.Random(11)
    track = Track(4.8)
    fanfare = [(0, 72, 0.5), (0.5, 76, 0.5), (1, 79, 0.5), (1.5, 84, 1.5), (3, 81, 0.5), (3.5, 84, 0.5), (4, 88, 2.5)]
    for off, note, dur in fanfare:
        track.add(off * beat, fm_voice(midi_hz(note), dur * beat, 1.0, 2.2, 4.0, attack=0.01, decay=0.2, sustain=0.6, release=0.25), 0.3)
        track.add(off * beat, fm_voice(midi_hz(note - 12), dur * beat, 2.0, 0.8, 2.0, attack=0.01, decay=0.2, sustain=0.5, release=0.25), 0.12)
    for off, (root, chord) in ((0, (48, [60, 64, 67])), (2, (41, [60, 65, 69])), (4, (43, [62, 67, 71]))):
        for note in chord:
            track.add(off * beat, fm_voice(midi_hz(note), 1.8 * beat if off < 4 else 2.6 * beat, 1.0, 1.0, 5.0, sustain=0.35, release=0.4), 0.09)
        track.add(off * beat, pluck_bass(midi_hz(root - 12), 1.6 * beat), 0.4)
    final = 5.5 * beat
    for note in (60, 64, 67, 72):
        track.add(final, fm_voice(midi_hz(note), 1.4, 1.0, 1.5, 3.0, sustain=0.4, release=0.6), 0.1)
    track.add(final, pluck_bass(midi_hz(36), 1.4), 0.45)
    track.add(final, noise_burst(rng, 1.2, 3.5, highpass=4000.0), 0.12)
    for i in range(6):
        track.add(i * 0.5 * beat, kick() if i % 2 == 0 else noise_burst(rng, 0.2, 18.0, 190.0, 0.6, 900.0), 0.5)
    return track.buf


def punch():
    rng = random.Random(3)
    track = Track(0.35)
    thump = []
    for k in range(int(0.3 * RATE)):
        t = k / RATE
        phase = TAU * (60.0 * t + 160.0 / 40.0 * (1.0 - math.exp(-t * 40.0)))
        thump.append(math.exp(-t * 16.0) * math.sin(phase) * 1.2)
    track.add(0.0, thump)
    track.add(0.0, noise_burst(rng, 0.06, 60.0, 1200.0, 0.4, 1500.0), 0.8)
    track.add(0.004, noise_burst(rng, 0.12, 30.0, highpass=400.0), 0.35)
    return track.buf


def dog():
    rng = random.Random(5)
    track = Track(0.75)
    for start, base in ((0.0, 520.0), (0.32, 470.0)):
        bark = []
        n = int(0.2 * RATE)
        phase = 0.0
        for k in range(n):
            t = k / RATE
            x = k / n
            f = base * (0.7 + 0.6 * math.sin(math.pi * min(1.0, x * 1.4))) * (1.0 - 0.35 * x)
            phase += TAU * f / RATE
            env = min(1.0, k / (0.008 * RATE)) * (1.0 - x) ** 1.5
            # Rich harmonics through a soft clip make the growl; a little noise makes the breath.
            tone = math.sin(phase) + 0.6 * math.sin(2 * phase + 0.4) + 0.4 * math.sin(3 * phase) + 0.25 * math.sin(5 * phase)
            bark.append(env * math.tanh(1.8 * tone) + env * 0.25 * rng.uniform(-1.0, 1.0))
        track.add(start, bark)
    return track.buf


def item():
    track = Track(1.1)
    for i, note in enumerate((84, 88, 91, 96)):
        track.add(i * 0.065, fm_voice(midi_hz(note), 0.08, 3.5, 2.0, 8.0, attack=0.002, decay=0.1, sustain=0.3, release=0.6), 0.3)
    rng = random.Random(9)
    for _ in range(14):
        at = rng.uniform(0.15, 0.75)
        note = rng.choice((96, 100, 103, 108))
        track.add(at, fm_voice(midi_hz(note), 0.02, 5.0, 1.5, 20.0, attack=0.001, decay=0.05, sustain=0.2, release=0.18), 0.08)
    return track.buf


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else "content"
    folder = os.path.join(root, "Sounds")
    os.makedirs(folder, exist_ok=True)
    for name, make in (("Ingame", ingame), ("Ending", ending), ("Punch", punch), ("Dog", dog), ("Item", item)):
        path = os.path.join(folder, name + ".wav")
        write_wav(path, make())
        print(path, os.path.getsize(path), "bytes")


if __name__ == "__main__":
    main()
