#!/usr/bin/env python3
"""Synthesises the app's sound effects into assets/Audio/.

Standard library only, with fixed random seeds, so the same files come out
on every run. Output: mono, 16-bit PCM, 22050 Hz, peak at -1 dBFS, but for the
punch, which is set by its RMS below the letter names it plays with.
"""
import math
import os
import random
import sys
import wave

RATE = 22050
PEAK = 10 ** (-1 / 20)  # -1 dBFS
# A drag graph plays the punch with the block's letter name, the punch at up to twice the name's volume (6 dB);
# 7 dB more keeps the name at least 6 dB above it. The names' level is LETTER_RMS_DB in make-voices.sh.
LETTER_RMS_DB = -16
PUNCH_RMS_DB = LETTER_RMS_DB - 6 - 7
TAU = 2 * math.pi


def normalise_and_write(path, samples, fade_in=0.003, fade_out=0.02, rms_db=None):
    """Peak at -1 dBFS, or RMS at rms_db (dBFS) where given."""
    n = len(samples)
    # Remove DC first so the fades really end at zero.
    mean = sum(samples) / n
    samples = [s - mean for s in samples]
    fi = max(1, int(fade_in * RATE))
    fo = max(1, int(fade_out * RATE))
    for i in range(min(fi, n)):
        samples[i] *= i / fi
    for i in range(min(fo, n)):
        samples[n - 1 - i] *= i / fo
    peak = max(abs(s) for s in samples)
    if peak == 0:
        raise SystemExit(f"{path}: synthesised silence")
    gain = PEAK * 32767 / peak
    if rms_db is not None:
        rms = math.sqrt(sum(s * s for s in samples) / n)
        gain = 10 ** (rms_db / 20) * 32768 / rms
        if gain * peak > PEAK * 32767:
            raise SystemExit(f"{path}: {rms_db} dB RMS would peak above -1 dBFS")
    frames = bytearray()
    for s in samples:
        v = int(round(s * gain))
        v = max(-32767, min(32767, v))
        frames += v.to_bytes(2, "little", signed=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))
    print(f"{os.path.basename(path)}  {n / RATE:.3f}s")


def bandpass(x, centre, q):
    """RBJ biquad band-pass (constant peak gain)."""
    w0 = TAU * centre / RATE
    alpha = math.sin(w0) / (2 * q)
    a0 = 1 + alpha
    b0, b2 = alpha / a0, -alpha / a0
    a1, a2 = -2 * math.cos(w0) / a0, (1 - alpha) / a0
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, xi in enumerate(x):
        yi = b0 * xi + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, xi
        y2, y1 = y1, yi
        y[i] = yi
    return y


def appear():
    """A soft upward 'pop' followed by a two-note bell 'bling'."""
    dur = 0.45
    n = int(dur * RATE)
    out = [0.0] * n
    # Pop: fast upward sine sweep with a very short decay.
    phase = 0.0
    for i in range(int(0.07 * RATE)):
        t = i / RATE
        f = 350 + 900 * (t / 0.07)
        phase += TAU * f / RATE
        out[i] += 0.8 * math.sin(phase) * math.exp(-t / 0.018)
    # Bling: E6 then B6, each with a few bell-like partials.
    for start, f0 in ((0.04, 1318.5), (0.10, 1975.5)):
        s0 = int(start * RATE)
        for k, (ratio, amp, decay) in enumerate(((1.0, 0.6, 0.11), (2.0, 0.15, 0.06), (2.76, 0.12, 0.04))):
            for i in range(s0, n):
                t = (i - s0) / RATE
                attack = min(1.0, t / 0.004)
                out[i] += amp * attack * math.exp(-t / decay) * math.sin(TAU * f0 * ratio * t)
    return out


def applause():
    """A small crowd clapping: many short band-passed noise bursts."""
    rng = random.Random(20240601)
    dur = 2.6
    n = int(dur * RATE)
    out = [0.0] * n

    def density(t):
        # Swell in, hold, then trail off as people stop one by one.
        if t < 0.35:
            return t / 0.35
        if t > 1.7:
            return max(0.0, 1 - (t - 1.7) / 0.85)
        return 1.0

    clappers = 28
    for _ in range(clappers):
        rate = rng.uniform(3.5, 6.0)  # claps per second
        centre = rng.uniform(900, 2600)  # hand shape sets the resonance
        loud = rng.uniform(0.4, 1.0)
        t = rng.uniform(0, 1 / rate)
        while t < dur:
            if rng.random() < density(t):
                length = int(rng.uniform(0.010, 0.025) * RATE)
                tau = rng.uniform(0.003, 0.008) * RATE
                burst = [rng.uniform(-1, 1) * math.exp(-i / tau) for i in range(length)]
                burst = bandpass(burst, centre * rng.uniform(0.9, 1.1), 1.6)
                s0 = int(t * RATE)
                amp = loud * rng.uniform(0.7, 1.0)
                for i, b in enumerate(burst):
                    if s0 + i < n:
                        out[s0 + i] += amp * b
            t += (1 / rate) * rng.uniform(0.85, 1.15)
    # Faint room wash so the gaps between claps are not digital silence.
    wash = bandpass([rng.uniform(-1, 1) for _ in range(n)], 1200, 0.7)
    for i in range(n):
        out[i] += 0.02 * density(i / RATE) * wash[i]
    return out


def punch():
    """Low sine thump falling in pitch, with a noisy smack on top."""
    rng = random.Random(7)
    dur = 0.25
    n = int(dur * RATE)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 45 + 130 * math.exp(-t / 0.03)
        phase += TAU * f / RATE
        out[i] = math.sin(phase) * math.exp(-t / 0.07)
    smack_len = int(0.035 * RATE)
    smack = bandpass([rng.uniform(-1, 1) for _ in range(smack_len)], 900, 0.8)
    for i, s in enumerate(smack):
        out[i] += 1.4 * s * math.exp(-i / (0.008 * RATE))
    # Soft saturation gives the body weight without hard clipping.
    return [math.tanh(2.2 * s) for s in out]


def airplane():
    """Propeller plane passing overhead: drone, Doppler shift and swell."""
    rng = random.Random(1903)
    dur = 3.6
    n = int(dur * RATE)
    speed = 70.0  # m/s along a straight line
    height = 40.0  # closest distance, reached at t_pass
    t_pass = 1.9
    sound = 343.0
    base = 92.0  # engine firing rate at rest

    out = [0.0] * n
    phase = 0.0
    lp = 0.0
    noise_lp = 0.0
    for i in range(n):
        t = i / RATE
        x = speed * (t - t_pass)
        dist = math.hypot(x, height)
        radial = speed * x / dist  # >0 moving away
        doppler = sound / (sound + radial)
        # Throttle creeps up on approach, so the pitch rises before the
        # Doppler drop as the plane goes past.
        throttle = 1 + 0.16 * (1 / (1 + math.exp(-(t - 0.8) * 4)))
        f = base * throttle * doppler
        phase = (phase + f / RATE) % 1.0
        saw = 2 * phase - 1
        sub = math.sin(TAU * phase * 0.5 + 0.3)
        blade = 0.75 + 0.25 * math.sin(TAU * phase * 0.25)
        tone = (0.7 * saw + 0.4 * sub) * blade
        noise_lp += 0.08 * (rng.uniform(-1, 1) - noise_lp)
        src = tone + 0.9 * noise_lp
        # Air and distance dull the far sound; closer is brighter.
        closeness = height / dist
        cutoff = 250 + 2600 * closeness ** 1.5
        a = 1 - math.exp(-TAU * cutoff / RATE)
        lp += a * (src - lp)
        out[i] = lp * (closeness ** 1.4)
    return out


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    dest = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "assets", "Audio")
    os.makedirs(dest, exist_ok=True)
    normalise_and_write(os.path.join(dest, "Appear.wav"), appear(), fade_out=0.03)
    normalise_and_write(os.path.join(dest, "Audience_Applause.wav"), applause(), fade_out=0.1)
    normalise_and_write(os.path.join(dest, "Realistic_Punch.wav"), punch(), fade_in=0.001, fade_out=0.03,
                        rms_db=PUNCH_RMS_DB)
    normalise_and_write(os.path.join(dest, "Airplane-FlyBy.wav"), airplane(), fade_in=0.3, fade_out=0.3)


if __name__ == "__main__":
    main()
