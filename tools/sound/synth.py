"""A small deterministic synthesiser on the Python standard library: voices, envelopes, filters, a plate-ish reverb,
loop-aware mixing and 16-bit WAV output. No clock and no global random source: every noise comes from a seeded
xorshift, so the same code always writes the same bytes."""
import math
import struct
import wave

TAU = 2.0 * math.pi


class Rng:
    """xorshift32: a tiny seeded generator (values in [0, 1) and [-1, 1))."""

    def __init__(self, seed):
        self.s = (seed * 2654435761 + 1) & 0xFFFFFFFF or 1

    def next(self):
        s = self.s
        s ^= (s << 13) & 0xFFFFFFFF
        s ^= s >> 17
        s ^= (s << 5) & 0xFFFFFFFF
        self.s = s
        return s / 4294967296.0

    def bi(self):
        return self.next() * 2.0 - 1.0

    def pick(self, items):
        return items[int(self.next() * len(items)) % len(items)]


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


NOTE_INDEX = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def note_number(name):
    """'A4' -> 69, 'F#5' -> 78, 'Bb3' -> 58."""
    letter, rest = name[0].upper(), name[1:]
    shift = 0
    while rest and rest[0] in "#b":
        shift += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + NOTE_INDEX[letter] + shift


# ---------------------------------------------------------------- envelopes


def smooth_step(x):
    if x <= 0.0:
        return 0.0
    if x >= 1.0:
        return 1.0
    return 0.5 - 0.5 * math.cos(math.pi * x)


def env_ad(n, sr, attack, decay_tau, release=0.02):
    """Attack (raised cosine) then exponential decay with time constant decay_tau; the last `release` seconds fade
    to exactly zero, so a voice never ends on a step."""
    a = max(1, int(attack * sr))
    r = max(1, int(release * sr))
    out = [0.0] * n
    k = 1.0 / (decay_tau * sr)
    for i in range(n):
        v = smooth_step(i / a) if i < a else math.exp(-(i - a) * k)
        if i >= n - r:
            v *= smooth_step((n - 1 - i) / r)
        out[i] = v
    return out


def env_asr(n, sr, attack, release):
    """Slow swell in, hold, slow swell out (pads)."""
    a = max(1, int(attack * sr))
    r = max(1, int(release * sr))
    out = [0.0] * n
    for i in range(n):
        v = 1.0
        if i < a:
            v = smooth_step(i / a)
        if i >= n - r:
            v = min(v, smooth_step((n - 1 - i) / r))
        out[i] = v
    return out


# ---------------------------------------------------------------- voices (each returns a list of floats)


def _decaying_sine(out, amp, f, tau, sr, phase):
    """Adds amp * exp(-t / tau) * sin(2 pi f t + phase) into `out` with a recursive oscillator (fast in pure Python)."""
    w = TAU * f / sr
    c2 = 2.0 * math.cos(w)
    d = math.exp(-1.0 / (tau * sr))
    # s[n] = r^n sin(w n + p) satisfies s[n] = 2 r cos(w) s[n-1] - r^2 s[n-2]
    a1 = c2 * d
    a2 = d * d
    s0 = amp * math.sin(phase)
    n = len(out)
    if n == 0:
        return
    out[0] += s0
    prev, cur = amp * math.sin(phase - w) / d, s0
    for i in range(1, n):
        nxt = a1 * cur - a2 * prev
        out[i] += nxt
        prev, cur = cur, nxt


def pluck(freq, dur, sr, bright=1.0, decay=0.9, partials=8, inharm=0.0006, attack=0.004):
    """A plucked string (guzheng, pipa, music box when bright): harmonics that die faster the higher they are."""
    n = int(dur * sr)
    out = [0.0] * n
    nyq = sr * 0.45
    for k in range(1, partials + 1):
        f = freq * k * math.sqrt(1.0 + inharm * k * k)
        if f >= nyq:
            break
        amp = (1.0 / k ** (1.6 - 0.5 * bright))
        tau = decay / (1.0 + 0.55 * (k - 1) / bright)
        _decaying_sine(out, amp, f, tau, sr, 0.37 * k)
    env = env_ad(n, sr, attack, 1e9, release=min(0.05, dur * 0.2))
    for i in range(n):
        out[i] *= env[i]
    return out


def bell(freq, dur, sr, decay=1.2, shimmer=0.003):
    """A jade chime: slightly inharmonic partials, the fundamental doubled with a small detune so it beats gently."""
    n = int(dur * sr)
    out = [0.0] * n
    parts = ((1.0, 1.0, 1.0), (1.0 + shimmer, 0.6, 1.0), (2.0, 0.45, 0.6), (3.01, 0.25, 0.42), (4.17, 0.16, 0.3), (5.43, 0.08, 0.2))
    nyq = sr * 0.45
    for ratio, amp, dscale in parts:
        f = freq * ratio
        if f >= nyq:
            continue
        _decaying_sine(out, amp, f, decay * dscale, sr, 0.0)
    env = env_ad(n, sr, 0.003, 1e9, release=min(0.08, dur * 0.2))
    for i in range(n):
        out[i] *= env[i]
    return out


_TABLES = {}


def _table(brightness, size=4096):
    key = round(brightness, 4)
    if key not in _TABLES:
        _TABLES[key] = [math.sin(TAU * i / size) + brightness * 0.5 * math.sin(2 * TAU * i / size + 0.7)
                        + brightness * 0.33 * math.sin(3 * TAU * i / size + 1.4) + brightness * 0.1 * math.sin(5 * TAU * i / size + 2.1)
                        for i in range(size)]
    return _TABLES[key]


def pad(freq, dur, sr, attack=0.9, release=1.4, detune=0.004, lfo_hz=0.21, brightness=0.35):
    """A warm pad: detuned soft voices (a wavetable of a few harmonics) with a slow shared breathing."""
    n = int(dur * sr)
    out = [0.0] * n
    env = env_asr(n, sr, attack, release)
    table = _table(brightness)
    size = len(table)
    for vi, d in enumerate((1.0 - detune, 1.0 + detune)):
        step = freq * d * size / sr
        ph = 977.0 * (vi + 1)
        for i in range(n):
            out[i] += table[int(ph) % size]
            ph += step
    lw = TAU * lfo_hz / sr
    for i in range(n):
        out[i] *= env[i] * (0.85 + 0.15 * math.sin(lw * i)) / 2.0
    return out


def flute(freq, dur, sr, rng, vibrato=5.2, breath=0.06):
    """A soft bamboo flute: sine with a little second and third harmonic, delayed vibrato and breath noise."""
    n = int(dur * sr)
    out = [0.0] * n
    env = env_asr(n, sr, 0.06, min(0.25, dur * 0.4))
    ph = 0.0
    lp = 0.0
    vw = TAU * vibrato / sr
    for i in range(n):
        t = i / sr
        depth = 0.006 * smooth_step((t - 0.25) / 0.4)
        f = freq * (1.0 + depth * math.sin(vw * i))
        ph += TAU * f / sr
        lp += 0.12 * (rng.bi() - lp)
        s = math.sin(ph) + 0.22 * math.sin(2 * ph + 0.3) + 0.08 * math.sin(3 * ph + 0.6) + breath * lp * 4
        out[i] = s * env[i]
    return out


def thud(dur, sr, rng, f0=95.0, f1=48.0, drop=0.05, tone=1.0, noise=0.35, noise_lp=0.08, decay=0.09):
    """A soft low impact (a heavy foot on earth, a drum): a falling sine plus low-passed noise."""
    n = int(dur * sr)
    out = [0.0] * n
    ph = 0.0
    lp1 = lp2 = 0.0
    kt = 1.0 / (decay * sr)
    kn = 1.0 / (decay * 0.6 * sr)
    a = max(1, int(0.003 * sr))
    for i in range(n):
        t = i / sr
        f = f1 + (f0 - f1) * math.exp(-t / drop)
        ph += TAU * f / sr
        lp1 += noise_lp * (rng.bi() - lp1)
        lp2 += noise_lp * (lp1 - lp2)
        att = smooth_step(i / a)
        out[i] = att * (tone * math.exp(-i * kt) * math.sin(ph) + noise * 3.0 * math.exp(-i * kn) * lp2)
    fade = max(1, int(0.02 * sr))
    for i in range(max(0, n - fade), n):
        out[i] *= smooth_step((n - 1 - i) / fade)
    return out


def noise_burst(dur, sr, rng, hp=0.0, lp=0.5, decay=0.05, attack=0.001):
    """Filtered noise with a fast attack and exponential decay (hits, brushes, cymbals)."""
    n = int(dur * sr)
    out = [0.0] * n
    l1 = l2 = 0.0
    prev = 0.0
    hpy = 0.0
    a = max(1, int(attack * sr))
    k = 1.0 / (decay * sr)
    for i in range(n):
        x = rng.bi()
        l1 += lp * (x - l1)
        l2 += lp * (l1 - l2)
        y = l2
        if hp > 0:
            hpy = hp * (hpy + y - prev)
            prev = y
            y = hpy
        e = smooth_step(i / a) * math.exp(-i * k)
        out[i] = y * e
    fade = max(1, int(0.01 * sr))
    for i in range(max(0, n - fade), n):
        out[i] *= smooth_step((n - 1 - i) / fade)
    return out


def chirp(f0, f1, dur, sr, curve=0.08, harm=0.25, attack=0.004, decay=0.12):
    """A gliding tone from f0 towards f1 (pops, pick-ups, swooshes)."""
    n = int(dur * sr)
    out = [0.0] * n
    ph = 0.0
    env = env_ad(n, sr, attack, decay, release=min(0.03, dur * 0.3))
    for i in range(n):
        t = i / sr
        f = f1 + (f0 - f1) * math.exp(-t / curve)
        ph += TAU * f / sr
        out[i] = (math.sin(ph) + harm * math.sin(2 * ph)) * env[i]
    return out


def brass(freq, dur, sr, attack=0.05, bright=0.6):
    """A soft horn for fanfares: harmonics opening with the attack (a filter envelope in additive form)."""
    n = int(dur * sr)
    out = [0.0] * n
    env = env_asr(n, sr, attack, min(0.3, dur * 0.5))
    for k in range(1, 9):
        f = freq * k
        if f >= sr * 0.45:
            break
        w = TAU * f / sr
        base = 1.0 / k
        for i in range(n):
            t = i / sr
            open_ = smooth_step(t / (attack * 2.5))
            a = base * (bright * open_) ** (0.5 * (k - 1))
            out[i] += a * math.sin(w * i + 0.2 * k)
    for i in range(n):
        out[i] *= env[i] * 0.5
    return out


# ---------------------------------------------------------------- mixing and effects


def mix_into(buf, sig, start, gain=1.0, wrap=False):
    """Adds `sig` into `buf` at sample `start`; with wrap the tail runs on from the buffer's start (loops)."""
    n = len(buf)
    for i, v in enumerate(sig):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += v * gain


def lowpass(sig, cutoff, sr, loop=False):
    """One-pole low-pass. With loop the filter first runs over the whole loop once, so its state at the start is
    the state the end leaves behind."""
    a = 1.0 - math.exp(-TAU * cutoff / sr)
    y = 0.0
    if loop:
        for x in sig:
            y += a * (x - y)
    out = [0.0] * len(sig)
    for i, x in enumerate(sig):
        y += a * (x - y)
        out[i] = y
    return out


def dc_block(sig, r=0.995):
    y = 0.0
    prev = 0.0
    out = [0.0] * len(sig)
    for i, x in enumerate(sig):
        y = x - prev + r * y
        prev = x
        out[i] = y
    return out


def reverb(sig, sr, mix=0.22, room=0.78, damp=0.35, loop=False):
    """A small Schroeder reverb (four damped combs, two allpasses). With loop the input is treated as periodic:
    it runs twice and the second period is kept, so the tail of the end flows into the start seamlessly."""
    scale = sr / 44100.0
    combs = [int(d * scale) for d in (1557, 1617, 1491, 1422)]
    alls = [int(d * scale) for d in (556, 441)]
    n = len(sig)
    src = sig + sig if loop else sig + [0.0] * int(1.2 * sr)
    total = len(src)
    wet = [0.0] * total
    for d in combs:
        line = [0.0] * d
        idx = 0
        store = 0.0
        for i in range(total):
            o = line[idx]
            store = o * (1 - damp) + store * damp
            line[idx] = src[i] + store * room
            idx += 1
            if idx == d:
                idx = 0
            wet[i] += o
    for d in alls:
        line = [0.0] * d
        idx = 0
        for i in range(total):
            b = line[idx]
            x = wet[i]
            line[idx] = x + b * 0.5
            wet[i] = b - x
            idx += 1
            if idx == d:
                idx = 0
    g = mix / 4.0
    if loop:
        return [sig[i] * (1 - mix * 0.5) + wet[n + i] * g for i in range(n)]
    out = [src[i] * (1 - mix * 0.5) + wet[i] * g for i in range(total)]
    return out


def trim_tail(sig, sr, floor=0.0006, fade=0.04):
    """Cuts the silent tail below `floor` and fades the last `fade` seconds to zero."""
    peak = max(abs(v) for v in sig) or 1.0
    end = len(sig)
    while end > 1 and abs(sig[end - 1]) < floor * peak:
        end -= 1
    end = min(len(sig), end + int(0.01 * sr))
    out = sig[:end]
    f = max(1, int(fade * sr))
    for i in range(max(0, end - f), end):
        out[i] *= smooth_step((end - 1 - i) / f)
    return out


def normalise(sig, peak=0.85):
    m = max(abs(v) for v in sig) or 1.0
    g = peak / m
    return [v * g for v in sig]


def remove_mean(sig):
    mean = sum(sig) / len(sig)
    return [v - mean for v in sig]


def write_wav(path, sig, sr):
    frames = bytearray(len(sig) * 2)
    for i, v in enumerate(sig):
        s = int(round(max(-1.0, min(1.0, v)) * 32767))
        struct.pack_into("<h", frames, i * 2, s)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(sr)
        w.writeframes(bytes(frames))


def read_wav(path):
    with wave.open(path, "rb") as w:
        sr = w.getframerate()
        n = w.getnframes()
        assert w.getnchannels() == 1 and w.getsampwidth() == 2, path
        data = w.readframes(n)
    return [v / 32768.0 for v in struct.unpack("<%dh" % n, data)], sr


def analyse(sig, sr, loop=False):
    """Figures the docs report: duration, peak, DC offset, RMS, end values, largest step and the loop seam."""
    n = len(sig)
    peak = max(abs(v) for v in sig)
    mean = sum(sig) / n
    rms = math.sqrt(sum(v * v for v in sig) / n)
    diffs = [abs(sig[i] - sig[i - 1]) for i in range(1, n)]
    max_step = max(diffs)
    mean_step = sum(diffs) / len(diffs)
    res = {
        "duration": n / sr,
        "peak": peak,
        "dc": mean,
        "rms_db": 20 * math.log10(rms) if rms > 0 else -120.0,
        "first": sig[0],
        "last": sig[-1],
        "max_step": max_step,
    }
    if loop:
        res["seam"] = abs(sig[0] - sig[-1])
        res["seam_ratio"] = res["seam"] / mean_step if mean_step > 0 else 0.0
    return res
