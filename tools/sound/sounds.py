"""The game's sound effects, one function per sound id. Each returns a list of float samples at SR (44.1 kHz)."""
import math

from synth import (Rng, bell, brass, chirp, midi_hz, mix_into, noise_burst, note_number, pad, pluck, reverb,
                   smooth_step, thud, lowpass, dc_block)

SR = 44100


def buf(seconds):
    return [0.0] * int(seconds * SR)


def at(seconds):
    return int(seconds * SR)


def n(name):
    return midi_hz(note_number(name))


def button():
    """A soft wooden tap: two short woodblock modes and a breath of noise."""
    rng = Rng(11)
    out = buf(0.16)
    mix_into(out, pluck(n("E6"), 0.14, SR, bright=0.6, decay=0.035, partials=4, attack=0.0015), 0, 0.8)
    mix_into(out, pluck(n("B6") * 1.01, 0.1, SR, bright=0.5, decay=0.02, partials=3, attack=0.0015), 0, 0.35)
    mix_into(out, noise_burst(0.04, SR, rng, hp=0.9, lp=0.45, decay=0.006), 0, 0.25)
    return reverb(out, SR, mix=0.12, room=0.6)


def footstep(seed, f0, f1, decay, noise, noise_lp, scuff):
    """A tortoise foot landing on soft earth: a low round thud, grit, and sometimes a little scuff."""
    rng = Rng(seed)
    out = buf(0.42)
    mix_into(out, thud(0.36, SR, rng, f0=f0, f1=f1, drop=0.04, noise=noise, noise_lp=noise_lp, decay=decay), 0, 1.0)
    if scuff:
        mix_into(out, noise_burst(0.12, SR, rng, hp=0.6, lp=0.25, decay=0.03, attack=0.01), at(0.05), 0.18)
    out = lowpass(out, 1800, SR)
    return reverb(out, SR, mix=0.1, room=0.55)


FOOTSTEPS = {
    "yidong1": dict(seed=101, f0=110, f1=52, decay=0.085, noise=0.35, noise_lp=0.07, scuff=False),
    "yidong2": dict(seed=102, f0=96, f1=46, decay=0.1, noise=0.28, noise_lp=0.05, scuff=True),
    "yidong3": dict(seed=103, f0=124, f1=58, decay=0.075, noise=0.42, noise_lp=0.09, scuff=False),
    "yidong4": dict(seed=104, f0=88, f1=44, decay=0.11, noise=0.3, noise_lp=0.06, scuff=True),
    "yidong5": dict(seed=105, f0=104, f1=50, decay=0.09, noise=0.38, noise_lp=0.08, scuff=True),
}


def chime(notes, gap, seed):
    """Jade chimes: a few pentatonic bell notes rung one after another with a faint sparkle on top."""
    rng = Rng(seed)
    out = buf(gap * len(notes) + 1.6)
    for i, name in enumerate(notes):
        mix_into(out, bell(n(name), 1.5, SR, decay=0.9), at(i * gap), 0.8 - 0.08 * i)
    mix_into(out, noise_burst(0.3, SR, rng, hp=0.97, lp=0.9, decay=0.06, attack=0.01), at(gap * (len(notes) - 1)), 0.05)
    return reverb(out, SR, mix=0.28, room=0.8)


def dadou():
    """A battle hit: a punchy low thump, a smack of bright noise and a short metallic ring."""
    rng = Rng(21)
    out = buf(0.5)
    mix_into(out, thud(0.35, SR, rng, f0=160, f1=55, drop=0.03, noise=0.5, noise_lp=0.2, decay=0.08), 0, 1.0)
    mix_into(out, noise_burst(0.18, SR, rng, hp=0.7, lp=0.6, decay=0.03), 0, 0.45)
    mix_into(out, bell(n("D5") * 1.06, 0.3, SR, decay=0.12), at(0.005), 0.12)
    out = lowpass(out, 6000, SR)
    return reverb(out, SR, mix=0.12, room=0.6)


def shibai():
    """Defeat: a slow descending pentatonic phrase on a soft string over a low pad, ending unresolved."""
    out = buf(3.2)
    for i, (name, t) in enumerate((("E5", 0.0), ("D5", 0.32), ("B4", 0.64), ("A4", 0.96), ("E4", 1.4))):
        mix_into(out, pluck(n(name), 1.6 if i == 4 else 0.9, SR, bright=0.6, decay=0.8), at(t), 0.55)
    for name in ("A2", "E3", "C4"):
        mix_into(out, pad(n(name), 2.6, SR, attack=0.4, release=1.6, brightness=0.2), at(0.1), 0.28)
    out = lowpass(out, 3500, SR)
    return reverb(out, SR, mix=0.3, room=0.8)


def jiesuan():
    """Victory and settlement: a warm horn fanfare rising through the pentatonic, a drum, and chimes at the top."""
    rng = Rng(31)
    out = buf(3.4)
    phrase = (("C5", 0.0, 0.16), ("E5", 0.16, 0.16), ("G5", 0.32, 0.16), ("C6", 0.5, 1.3))
    for name, t, d in phrase:
        mix_into(out, brass(n(name), d + 0.1, SR, attack=0.03), at(t), 0.4)
        mix_into(out, brass(n(name) / 2, d + 0.1, SR, attack=0.04, bright=0.4), at(t), 0.2)
    for name in ("C4", "E4", "G4"):
        mix_into(out, pad(n(name), 2.2, SR, attack=0.25, release=1.2, brightness=0.4), at(0.5), 0.18)
    mix_into(out, thud(0.5, SR, rng, f0=120, f1=60, drop=0.05, noise=0.3, decay=0.15), at(0.5), 0.6)
    for i, name in enumerate(("G6", "C7", "E7")):
        mix_into(out, bell(n(name), 1.4, SR, decay=0.7), at(0.62 + 0.1 * i), 0.22)
    out = lowpass(out, 7000, SR)
    return reverb(out, SR, mix=0.25, room=0.8)


def shengji():
    """Level up: a quick rising harp run, a swell, and a bright chime chord."""
    rng = Rng(41)
    out = buf(2.6)
    run = ("C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6")
    for i, name in enumerate(run):
        mix_into(out, pluck(n(name), 0.8, SR, bright=1.0, decay=0.5), at(i * 0.055), 0.42)
    for name in ("C6", "E6", "G6"):
        mix_into(out, bell(n(name), 1.8, SR, decay=0.9), at(0.48), 0.3)
    mix_into(out, noise_burst(0.6, SR, rng, hp=0.95, lp=0.7, decay=0.25, attack=0.3), at(0.1), 0.06)
    return reverb(out, SR, mix=0.28, room=0.82)


def shiqu():
    """Pick up: a round upward 'bloop' and a small chime."""
    out = buf(0.9)
    mix_into(out, chirp(n("G5"), n("G6"), 0.2, SR, curve=0.05, harm=0.15, decay=0.08), 0, 0.5)
    mix_into(out, bell(n("D7"), 0.7, SR, decay=0.35), at(0.07), 0.3)
    mix_into(out, bell(n("G6"), 0.7, SR, decay=0.35), at(0.02), 0.22)
    return reverb(out, SR, mix=0.2, room=0.7)


def effects():
    """Sound id -> generator, in the order they are written."""
    table = {"button": button}
    for sid, kw in FOOTSTEPS.items():
        table[sid] = (lambda kw=kw: footstep(**kw))
    table["xun101"] = lambda: chime(("G5", "D6"), 0.11, 51)
    table["xun102"] = lambda: chime(("C6", "E6", "G6"), 0.09, 52)
    table["xun103"] = lambda: chime(("A5", "C6", "E6", "A6"), 0.08, 53)
    table["dadou"] = dadou
    table["shibai"] = shibai
    table["jiesuan"] = jiesuan
    table["shengji"] = shengji
    table["shiqu"] = shiqu
    return table
