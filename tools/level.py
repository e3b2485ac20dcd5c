#!/usr/bin/env python3
"""Brings 16-bit mono WAV clips to one RMS level, in place.

usage: level.py RMS_DB CEILING_DB FILE...

Each clip gets the gain that puts its RMS at RMS_DB (dBFS); where that would
push a peak above CEILING_DB, a look-ahead limiter turns the gain down smoothly
around the peak, and the gain is raised a little to make up the RMS it cost.
Peak normalising left short or breathy names several dB quieter than others,
so the clips are levelled by RMS instead. Standard library only and no
randomness, so the same input gives the same bytes.
"""
import math
import sys
import wave
from collections import deque

HOLD_S = 0.003  # the limiter's look-ahead and release on each side of a peak


def read(path):
    with wave.open(path, "rb") as w:
        if w.getnchannels() != 1 or w.getsampwidth() != 2:
            raise SystemExit(f"level: {path} is not 16-bit mono")
        rate = w.getframerate()
        data = w.readframes(w.getnframes())
    samples = [int.from_bytes(data[i:i + 2], "little", signed=True) / 32768 for i in range(0, len(data), 2)]
    if not samples:
        raise SystemExit(f"level: {path} is empty")
    return rate, samples


def write(path, rate, samples):
    frames = bytearray()
    for s in samples:
        frames += max(-32767, min(32767, int(round(s * 32768)))).to_bytes(2, "little", signed=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def rms_db(samples):
    return 10 * math.log10(max(sum(s * s for s in samples) / len(samples), 1e-20))


def sliding_min(values, h):
    """Minimum of values[i-h .. i+h] for every i."""
    out, window = [0.0] * len(values), deque()
    for j in range(len(values) + h):
        if j < len(values):
            while window and values[window[-1]] >= values[j]:
                window.pop()
            window.append(j)
        i = j - h
        if i >= 0:
            while window[0] < i - h:
                window.popleft()
            out[i] = values[window[0]]
    return out


def sliding_mean(values, h):
    """Mean of values[i-h .. i+h] (clamped to the ends) for every i."""
    prefix = [0.0]
    for v in values:
        prefix.append(prefix[-1] + v)
    n = len(values)
    return [(prefix[min(n, i + h + 1)] - prefix[max(0, i - h)]) / (min(n, i + h + 1) - max(0, i - h)) for i in range(n)]


def limited(samples, gain, ceiling, h):
    y = [s * gain for s in samples]
    need = [min(1.0, ceiling / abs(s)) if s else 1.0 for s in y]
    # Every sample in a peak's window has a minimum at or below the peak's need, so their mean is too: the
    # smoothed gain never lets a peak through, and it moves over 2h samples rather than clicking.
    env = sliding_mean(sliding_min(need, h), h)
    return [s * e for s, e in zip(y, env)]


def level(path, target_db, ceiling_db):
    rate, x = read(path)
    ceiling = 10 ** (ceiling_db / 20)
    h = max(1, int(HOLD_S * rate))
    gain_db = target_db - rms_db(x)
    for _ in range(12):
        y = limited(x, 10 ** (gain_db / 20), ceiling, h)
        miss = target_db - rms_db(y)
        if abs(miss) < 0.01:
            break
        gain_db += miss
    else:
        raise SystemExit(f"level: {path} cannot reach {target_db} dB RMS under a {ceiling_db} dB peak")
    write(path, rate, y)
    peak = max(abs(s) for s in y)
    print(f"{path}  rms {rms_db(y):.2f} dB  peak {20 * math.log10(peak):.2f} dB  gain {gain_db:+.2f} dB")


def main(argv):
    if len(argv) < 4:
        raise SystemExit(__doc__.split("\n\n")[1])
    target, ceiling = float(argv[1]), float(argv[2])
    for path in argv[3:]:
        level(path, target, ceiling)


if __name__ == "__main__":
    main(sys.argv)
