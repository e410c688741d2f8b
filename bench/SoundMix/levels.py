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


def mono(t0, t1):
    part = samples[int(t0 * RATE) * 2:int(t1 * RATE) * 2]
    return [(part[i] + part[i + 1]) / 65536 for i in range(0, len(part) - 1, 2)]


def high_band(name, cutoff=6000.0):
    """RMS above the cutoff (one-pole high-pass): only the rain reaches up there while standing."""
    x = mono(marks[name + '_start'] + 0.3, marks[name + '_end'])
    a = math.exp(-2 * math.pi * cutoff / RATE)
    low, total = 0.0, 0.0
    for v in x:
        low = a * low + (1 - a) * v
        total += (v - low) ** 2
    return math.sqrt(total / max(1, len(x)))


def loudest_moment(name):
    """The loudest 0.1 s against the scene's median one (thunder stands out by far)."""
    t0, t1 = marks[name + '_start'] + 0.3, marks[name + '_end']
    windows = sorted(rms(t0 + 0.1 * k, t0 + 0.1 * (k + 1)) for k in range(int((t1 - t0) / 0.1)))
    return db(windows[-1]) - db(windows[len(windows) // 2])


names = [n for n in ['bed', 'run', 'walk', 'rain', 'rainwalk', 'rainrun', 'storm', 'stormwalk', 'stormrun'] if n + '_start' in marks]
levels = {n: scene(n) for n in names}
for n, v in levels.items():
    print(f"{n:8s} RMS {v:.5f} {db(v):6.1f} dBFS   above 6 kHz {db(high_band(n)):6.1f} dBFS   loudest 0.1 s {loudest_moment(n):+5.1f} dB over the median")
# A lost key press leaves the wrong weather: rain reaches above 6 kHz, and a storm thunders.
if 'rain' in levels and db(high_band('rain')) < db(high_band('bed')) + 6:
    print("WARNING: no rain heard in the rain scene (a weather key press was lost?)")
if 'storm' in levels and loudest_moment('storm') < 6:
    print("WARNING: no thunder in the storm scene (a weather key press was lost?)")


def over(moving, bed):
    rise = db(levels[moving]) - db(levels[bed])
    # What the steps add to the bed, as energy.
    steps = levels[moving] ** 2 - levels[bed] ** 2
    alone = 10 * math.log10(steps / levels[bed] ** 2) if steps > 0 else float('-inf')
    print(f"{moving}: {rise:+.1f} dB over {bed}; the steps alone {alone:+.1f} dB against it")


for moving, bed in [('run', 'bed'), ('walk', 'bed'), ('rainwalk', 'rain'), ('rainrun', 'rain'), ('stormwalk', 'storm'), ('stormrun', 'storm')]:
    if moving in levels and bed in levels:
        over(moving, bed)
for n in ['rain', 'storm']:
    if n in levels:
        print(f"{n} over the sunny bed: {db(levels[n]) - db(levels['bed']):+.1f} dB")
for n, bed in [('run', 'bed'), ('walk', 'bed'), ('rainwalk', 'rain'), ('rainrun', 'rain'), ('stormwalk', 'storm'), ('stormrun', 'storm')]:
    if n not in levels:
        continue
    times = onsets(n, levels[bed] * 2)
    gaps = sorted(b - a for a, b in zip(times, times[1:]))
    print(f"{n}: {len(times)} steps heard, median gap {gaps[len(gaps) // 2]:.2f} s" if gaps else f"{n}: no steps heard over the bed")
