#!/usr/bin/env python3
"""Synthesises the demo's sounds as WAV files, with the templates that play them (standard library only).

Run from the repository root: python3 demo/art/make_sounds.py
Writes the button click into demo/Media/Engine/Preload/Audio and the music and battle sounds into
demo/Media/Main/Audio. Same script, same bytes: noise comes from a seeded generator and samples are rounded
the same way every time.
"""
import json
import math
import os
import random
import struct

RATE = 22050
MEDIA = os.path.join(os.path.dirname(__file__), "..", "Media")


def write_wav(path, samples):
    """Mono 16-bit PCM; samples in -1..1 are clipped."""
    data = b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s)) * 32767))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(header + data)


def write_template(path, name, clip_media_path, loop=False, volume=1.0):
    template = {"root": {"id": 1, "name": name, "components": [{
        "id": 10, "type": "AudioSource",
        "fields": {"clip": {"$ref": "Assets/Media/" + clip_media_path, "type": "AudioClip"}, "loop": loop, "volume": volume}}]}}
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(template, f, indent=1)
        f.write("\n")


def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def mix(into, sound, at_seconds, gain=1.0):
    start = int(round(at_seconds * RATE))
    for i, s in enumerate(sound):
        if start + i < len(into):
            into[start + i] += s * gain


def note_freq(midi):
    return 440.0 * 2 ** ((midi - 69) / 12.0)


def tone(freq, seconds, harmonics=(1.0, 0.35, 0.15), attack=0.01, release=0.12):
    """A soft plucked tone: a few harmonics, a quick attack and an exponential fade."""
    n = int(round(seconds * RATE))
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-t * 3.0)
        if t > seconds - release:
            env *= max(0.0, (seconds - t) / release)
        s = sum(a * math.sin(2 * math.pi * freq * (k + 1) * t) for k, a in enumerate(harmonics))
        out.append(env * s / sum(harmonics))
    return out


def noise(rng, seconds, decay, lowpass=0.5):
    out, last = [], 0.0
    for i in range(int(round(seconds * RATE))):
        last = last + lowpass * (rng.uniform(-1, 1) - last)
        out.append(last * math.exp(-i / RATE * decay))
    return out


def sweep(f0, f1, seconds, vibrato=0.0):
    out, phase = [], 0.0
    n = int(round(seconds * RATE))
    for i in range(n):
        t = i / RATE
        f = f0 + (f1 - f0) * (t / seconds) + vibrato * math.sin(2 * math.pi * 18 * t)
        phase += 2 * math.pi * f / RATE
        env = min(1.0, t / 0.01) * (1 - t / seconds) ** 1.5
        out.append(env * (math.sin(phase) + 0.3 * math.sin(2 * phase)) / 1.3)
    return out


def click(rng):
    blip = [math.sin(2 * math.pi * 2200 * i / RATE) * math.exp(-i / RATE * 90) for i in range(int(0.05 * RATE))]
    return [0.6 * b + 0.35 * n for b, n in zip(blip, noise(rng, 0.05, 160, 0.9))]


def hit(rng):
    thump = [math.sin(2 * math.pi * (90 + 60 * math.exp(-i / RATE * 30)) * i / RATE) * math.exp(-i / RATE * 14)
             for i in range(int(0.22 * RATE))]
    return [0.7 * a + 0.5 * b for a, b in zip(thump, noise(rng, 0.22, 22, 0.35))]


def death():
    out = sweep(620, 110, 0.9)
    return [s * (0.75 + 0.25 * math.sin(2 * math.pi * 9 * i / RATE)) for i, s in enumerate(out)]


def melody_track(rng, bpm, bars, melody, bass, drums=False):
    """A loop of whole bars: melody and bass notes (midi, beats) end inside the loop so it joins seamlessly."""
    beat = 60.0 / bpm
    length = bars * 4 * beat
    out = silence(length)
    t = 0.0
    for midi, beats in melody * int(round(bars * 4 / sum(b for _, b in melody))):
        if midi is not None:
            mix(out, tone(note_freq(midi), beats * beat * 0.95), t, 0.32)
        t += beats * beat
    t = 0.0
    for midi, beats in bass * int(round(bars * 4 / sum(b for _, b in bass))):
        mix(out, tone(note_freq(midi), beats * beat * 0.9, harmonics=(1.0, 0.5, 0.25, 0.1), release=0.2), t, 0.28)
        t += beats * beat
    if drums:
        for b in range(bars * 4):
            mix(out, noise(rng, 0.12, 30, 0.6 if b % 2 else 0.25), b * beat, 0.22 if b % 2 else 0.3)
    return out


def main():
    rng = random.Random(20260105)
    preload = os.path.join(MEDIA, "Engine", "Preload", "Audio")
    audio = os.path.join(MEDIA, "Main", "Audio")

    write_wav(os.path.join(preload, "btnClick.wav"), click(rng))
    write_template(os.path.join(preload, "btnClick.prefab"), "btnClick", "Engine/Preload/Audio/btnClick.wav")

    sounds = {
        "Sfx/hit": hit(rng),
        "Sfx/skill": sweep(380, 1250, 0.35, vibrato=60),
        "Sfx/death": death(),
        # C major, calm: the menu and town.
        "Music/menu": melody_track(rng, 96, 4,
                                   [(72, 1), (76, 1), (79, 1), (76, 1), (74, 1), (77, 1), (81, 1), (77, 1),
                                    (72, 1), (79, 1), (76, 2), (74, 1), (71, 1), (67, 2)],
                                   [(48, 4), (53, 4), (48, 4), (43, 4)]),
        # A minor, driving, with a beat: the battle.
        "Music/battle": melody_track(rng, 140, 6,
                                     [(69, 0.5), (72, 0.5), (76, 0.5), (72, 0.5), (74, 0.5), (77, 0.5), (76, 1),
                                      (69, 0.5), (71, 0.5), (72, 0.5), (74, 0.5), (76, 1), (None, 1)],
                                     [(45, 2), (45, 2), (41, 2), (43, 2)], drums=True),
    }
    for name, samples in sounds.items():
        write_wav(os.path.join(audio, name + ".wav"), samples)

    templates = {
        "Sfx/Hit.prefab": ("Hit", "Sfx/hit", False, 0.9),
        "Sfx/Skill.prefab": ("Skill", "Sfx/skill", False, 0.7),
        "Sfx/Death.prefab": ("Death", "Sfx/death", False, 0.9),
        "Music/Menu.prefab": ("MenuMusic", "Music/menu", True, 1.0),
        "Music/Battle.prefab": ("BattleMusic", "Music/battle", True, 1.0),
    }
    for path, (name, clip, loop, volume) in templates.items():
        write_template(os.path.join(audio, path), name, "Main/Audio/" + clip + ".wav", loop, volume)
    with open(os.path.join(audio, "bundle.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write("{}\n")


if __name__ == "__main__":
    main()
