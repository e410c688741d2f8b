"""RMS level of each scene of a recording made by measure.sh, and the footsteps' rhythm."""
import array
import math
import sys

RATE = 48000
samples = array.array('h')
with open(sys.argv[1], 'rb') as f:
    samples.frombytes(f.read())
marks = {}
with open(sys.argv[2]) as f:
    for line in f:
        name, at = line.split()
        marks[name] = float(at)


def rms(t0, t1):
    part = samples[int(t0 * RATE) * 2:int(t1 * RATE) * 2]
    return math.sqrt(sum(x * x for x in part) / max(1, len(part))) / 32768


def db(x):
    return 20 * math.log10(x) if x > 0 else float('-inf')


def scene(name):
    # The first 0.3 s after a change is left out.
    return rms(marks[name + '_start'] + 0.3, marks[name + '_end'])


def onsets(name, threshold):
    """Times at which 10 ms windows rise above the threshold, at least 0.15 s apart."""
    t, last, found = marks[name + '_start'] + 0.3, -1.0, []
    previous = 0.0
    while t < marks[name + '_end']:
        level = rms(t, t + 0.01)
        if level > threshold >= previous and (last < 0 or t - last > 0.15):
            found.append(t)
            last = t
        previous = level
        t += 0.01
    return found


levels = {n: scene(n) for n in ['bed', 'run', 'walk', 'rain', 'rainrun']}
for n, v in levels.items():
    print(f"{n:8s} RMS {v:.5f} {db(v):6.1f} dBFS")
for n in ['run', 'walk']:
    rise = db(levels[n]) - db(levels['bed'])
    # What the steps add to the bed, as energy.
    steps = levels[n] ** 2 - levels['bed'] ** 2
    print(f"{n}: {rise:+.1f} dB over the bed; the steps alone {10 * math.log10(steps / levels['bed'] ** 2) if steps > 0 else float('-inf'):+.1f} dB against it")
print(f"rain over the sunny bed: {db(levels['rain']) - db(levels['bed']):+.1f} dB")
print(f"running in rain over the rain: {db(levels['rainrun']) - db(levels['rain']):+.1f} dB")
for n in ['run', 'walk']:
    times = onsets(n, levels['bed'] * 2)
    gaps = sorted(b - a for a, b in zip(times, times[1:]))
    print(f"{n}: {len(times)} steps heard, median gap {gaps[len(gaps) // 2]:.2f} s" if gaps else f"{n}: no steps heard over the bed")
