"""Sound synthesis primitives and the WAV writer."""
import math
import os
import struct
import wave

from .paths import OUT

# ---------------------------------------------------------------------------
# Sound
# ---------------------------------------------------------------------------
RATE = 22050
TAU = 2 * math.pi


def silence(sec):
    return [0.0] * int(sec * RATE)


def add(buf, snd, at=0.0, gain=1.0):
    o = int(at * RATE)
    need = o + len(snd)
    if need > len(buf):
        buf.extend([0.0] * (need - len(buf)))
    for i, v in enumerate(snd):
        buf[o + i] += v * gain
    return buf


def env_ad(n, attack, decay_rate):
    """Short linear attack, exponential decay; decay_rate in 1/s."""
    a = max(1, int(attack * RATE))
    return [(i / a if i < a else 1.0) * math.exp(-decay_rate * i / RATE) for i in range(n)]


def tone(freq, sec, partials=((1, 1.0),), attack=0.004, decay=8.0, freq_end=None, phase=0.0):
    n = int(sec * RATE)
    env = env_ad(n, attack, decay)
    out = [0.0] * n
    ph = phase
    top = max(freq, freq_end or freq)
    partials = [p for p in partials if p[0] * top < 0.45 * RATE]  # no aliasing
    for i in range(n):
        f = freq if freq_end is None else freq * (freq_end / freq) ** (i / n)
        ph += TAU * f / RATE
        s = 0.0
        for mult, amp in partials:
            s += amp * math.sin(ph * mult)
        out[i] = s * env[i]
    return fade_out(out, 0.006)


def noise(sec, rnd, decay=30.0, lowpass=0.3):
    n = int(sec * RATE)
    env = env_ad(n, 0.001, decay)
    out, y = [0.0] * n, 0.0
    for i in range(n):
        y += lowpass * (rnd.uniform(-1, 1) - y)
        out[i] = y * env[i]
    return fade_out(out, 0.004)


def fade_out(buf, sec):
    n = min(len(buf), int(sec * RATE))
    for i in range(n):
        buf[len(buf) - n + i] *= 1 - (i + 1) / n
    return buf


def fade_in(buf, sec):
    n = min(len(buf), int(sec * RATE))
    for i in range(n):
        buf[i] *= i / n
    return buf


def midi(n):
    return 440.0 * 2 ** ((n - 69) / 12)


BELL = ((1, 1.0), (2.0, 0.35), (3.01, 0.12), (4.2, 0.06))


def sparkle(rnd, start_note=88, count=4, step=0.045, level=0.35):
    buf = []
    scale = [0, 4, 7, 12, 16, 19]
    for k in range(count):
        f = midi(start_note + scale[k % len(scale)]) * (1 + rnd.uniform(-0.002, 0.002))
        add(buf, tone(f, 0.35, BELL, attack=0.002, decay=12), k * step, level * (0.8 ** k))
    return buf


def normalise(buf, rms_db=-17.0, peak_db=-1.0):
    """Match loudness by RMS over the audible part, then keep peaks in bounds."""
    loud = [v for v in buf if abs(v) > 1e-3] or [0.0]
    rms = math.sqrt(sum(v * v for v in loud) / len(loud)) or 1.0
    g = 10 ** (rms_db / 20) / rms
    peak = max(abs(v) for v in buf) * g or 1.0
    g *= min(1.0, 10 ** (peak_db / 20) / peak)
    return [v * g for v in buf]


def write_wav(name, buf):
    path = os.path.join(OUT, "sounds", name + ".wav")
    data = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in buf)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)
