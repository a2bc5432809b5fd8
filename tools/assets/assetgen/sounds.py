"""The game's effects, praise voices and music loop."""
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

from .paths import OUT
from .canvas import smooth
from .synth import BELL, RATE, TAU, add, fade_in, fade_out, midi, noise, normalise, silence, sparkle, tone, write_wav


def sfx_click(rnd):
    b = tone(2200, 0.06, ((1, 1.0), (2.7, 0.2)), attack=0.001, decay=70, freq_end=1500)
    return add(b, noise(0.02, rnd, decay=200, lowpass=0.6), 0, 0.15)


def sfx_tap(rnd):
    b = tone(420, 0.08, ((1, 1.0), (2, 0.25)), attack=0.002, decay=40, freq_end=880)
    return add(b, noise(0.015, rnd, decay=250, lowpass=0.5), 0, 0.1)


def sfx_lay(rnd):
    b = tone(190, 0.12, ((1, 1.0), (2, 0.3)), attack=0.002, decay=35, freq_end=95)
    add(b, tone(1250, 0.05, ((1, 1.0), (2.4, 0.3)), attack=0.001, decay=90), 0, 0.35)
    return add(b, noise(0.04, rnd, decay=90, lowpass=0.25), 0, 0.5)


def sfx_clear(rnd):
    b = silence(0.42)
    for k, n in enumerate((72, 76, 79, 84, 88)):
        add(b, tone(midi(n), 0.3, BELL, attack=0.003, decay=9), k * 0.05, 0.55)
    # airy rising whoosh underneath
    n = int(0.35 * RATE)
    y, lp = 0.0, 0.05
    for i in range(n):
        lp = 0.05 + 0.5 * i / n
        y += lp * (rnd.uniform(-1, 1) - y)
        b[i] += y * 0.25 * math.sin(math.pi * i / n)
    return fade_out(b[:int(0.42 * RATE)], 0.05)


def sfx_game_over(rnd):
    b = silence(1.5)
    tri = ((1, 1.0), (3, 0.11), (5, 0.04))
    for k, (n, dur) in enumerate(((67, 0.35), (63, 0.35), (60, 0.35), (55, 1.0))):
        at = k * 0.22
        add(b, tone(midi(n), min(dur, 1.5 - at), tri, attack=0.01, decay=3.0 if k == 3 else 5.0), at, 0.5)
        add(b, tone(midi(n - 12), min(dur, 1.5 - at), ((1, 1.0),), attack=0.02, decay=3.0), at, 0.25)
    return fade_out(b[:int(1.5 * RATE)], 0.25)


def resample(buf, src, dst):
    if src == dst:
        return buf
    n = int(len(buf) * dst / src)
    out = []
    for i in range(n):
        p = i * src / dst
        j = int(p)
        t = p - j
        a = buf[j]
        b = buf[j + 1] if j + 1 < len(buf) else a
        out.append(a + (b - a) * t)
    return out


def speak(text):
    with tempfile.TemporaryDirectory() as d:
        path = os.path.join(d, "v.wav")
        subprocess.run(["espeak-ng", "-v", "en-us+f3", "-p", "68", "-s", "150", "-a", "150",
                        "-w", path, text], check=True)
        with wave.open(path, "rb") as w:
            sr, nch, sw = w.getframerate(), w.getnchannels(), w.getsampwidth()
            raw = w.readframes(w.getnframes())
    assert sw == 2
    vals = struct.unpack("<%dh" % (len(raw) // 2), raw)[::nch]
    buf = [v / 32768 for v in vals]
    # espeak pads with silence; trim it so the sparkle lands right before the word
    idx = [i for i, v in enumerate(buf) if abs(v) > 0.01]
    buf = buf[max(0, idx[0] - 200):idx[-1] + 400] if idx else buf
    return resample(buf, sr, RATE)


PRAISE = {
    "Super": "Super!",
    "Nice": "Nice!",
    "Great": "Great!",
    "Good": "Good!",
    "Fantastic": "Fantastic!",
    "You_have_got_it": "You have got it!",
}


def praise(text, rnd):
    voice = normalise(speak(text), rms_db=-15)
    b = sparkle(rnd)
    add(b, voice, 0.09, 1.0)
    add(b, sparkle(rnd, start_note=91, count=3, level=0.2), 0.09 + len(voice) / RATE - 0.1)
    return fade_out(fade_in(b, 0.002), 0.03)


# --- background loop ---------------------------------------------------------
def music_loop(rnd):
    bpm = 72
    beat = 60 / bpm
    bar = 4 * beat
    # Cmaj7 Am7 Fmaj7 G6 | Cmaj7 Em7 Fmaj7 Gsus4 -- ends unresolved so the loop rolls on
    chords = [[48, 55, 64, 71], [45, 52, 60, 67], [41, 53, 57, 64], [43, 50, 59, 64],
              [48, 55, 64, 71], [40, 52, 59, 67], [41, 53, 57, 64], [43, 50, 60, 62]]
    total = bar * len(chords)
    n = int(total * RATE)
    buf = [0.0] * n

    # soft pad: two slightly detuned sines per note, slow swell, gone before the bar line
    for k, ch in enumerate(chords):
        start = k * bar
        # each chord rings into the next one's swell; the last must end by the loop point
        hold = bar if k == len(chords) - 1 else bar + 0.8
        for note in ch:
            f = midi(note + 12 if note < 46 else note)
            length = int(hold * RATE)
            o = int(start * RATE)
            for i in range(length):
                t = i / RATE
                e = smooth(0, 0.9, t) * (1 - smooth(hold - 1.2, hold - 0.05, t))
                v = math.sin(TAU * f * t) + 0.6 * math.sin(TAU * f * 1.004 * t + 1.3)
                v += 0.15 * math.sin(TAU * f * 2 * t)
                buf[o + i] += v * e * 0.045
        # quiet bass root under the pad
        add(buf, tone(midi(ch[0] - 12), bar * 0.95, ((1, 1.0), (2, 0.2)), attack=0.05, decay=0.9), start, 0.16)

    # gentle plucked arpeggio, with a little melody on top drawn from the chord
    pluck = ((1, 1.0), (2, 0.45), (3, 0.18), (4, 0.06))
    pattern = [0, 1, 2, 3, 2, 1, 2, 3]
    for k, ch in enumerate(chords):
        tones = [note + 12 for note in ch]
        for s, p in enumerate(pattern):
            at = k * bar + s * beat / 2
            if at + 0.9 > total - 0.05:
                continue
            add(buf, tone(midi(tones[p]), 0.9, pluck, attack=0.003, decay=5.0), at, 0.07)
        for s in (0, 3, 5):
            if rnd.random() < 0.7:
                at = k * bar + s * beat
                if at + 1.3 > total - 0.05:
                    continue
                note = rnd.choice(ch[1:]) + 24
                add(buf, tone(midi(note), 1.3, BELL, attack=0.004, decay=3.2), at, 0.06)

    # one-pole low-pass softens the whole mix
    y = 0.0
    for i in range(n):
        y += 0.35 * (buf[i] - y)
        buf[i] = y
    buf = fade_out(fade_in(buf, 0.02), 0.05)
    peak = max(abs(v) for v in buf)
    g = 10 ** (-10 / 20) / peak
    return [v * g for v in buf]


def build_sounds():
    rnd = random.Random(11)
    os.makedirs(os.path.join(OUT, "sounds"), exist_ok=True)
    for name, fn in (("click", sfx_click), ("tap_object", sfx_tap), ("lay_object", sfx_lay),
                     ("clear_1_row", sfx_clear), ("game_over", sfx_game_over)):
        # the click is heard constantly, so it sits a little lower than the rest
        write_wav(name, normalise(fade_out(fn(rnd), 0.004), rms_db=-20 if name == "click" else -17))
    if shutil.which("espeak-ng"):
        for name, text in PRAISE.items():
            write_wav(name, normalise(praise(text, rnd), rms_db=-16))
    else:
        print("espeak-ng not found: praise voices left as they are", file=sys.stderr)
    write_wav("background", music_loop(rnd))
