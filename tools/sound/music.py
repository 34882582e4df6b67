"""The background music loops. Every voice is mixed into a buffer of exactly the loop's length and a note that rings
past the end wraps round to the start, and the reverb treats the loop as periodic, so the end flows into the start
without a seam."""
from synth import (Rng, bell, flute, lowpass, midi_hz, mix_into, noise_burst, note_number, pad, pluck, remove_mean,
                   reverb, thud)

SR = 22050


def parse(score):
    """'F#5:1 A5:0.5 r:0.5 | ...' -> [(note name or None, start beat, beats)]; bars are checked to hold 4 beats."""
    events = []
    beat = 0.0
    for b, bar in enumerate(score.split("|")):
        tokens = bar.split()
        if not tokens:
            continue
        start = beat
        for tok in tokens:
            name, length = tok.split(":")
            length = float(length)
            events.append((None if name == "r" else name, beat, length))
            beat += length
        if abs(beat - start - 4.0) > 1e-9:
            raise ValueError(f"bar {b + 1} holds {beat - start} beats: {bar.strip()}")
    return events


CHORDS = {
    "D": ("D3", "F#3", "A3"), "Bm": ("B2", "D3", "F#3"), "G": ("G2", "B2", "D3"), "D/A": ("A2", "D3", "F#3"),
    "Em7": ("E3", "G3", "B3", "D4"), "Asus": ("A2", "D3", "E3"), "Em": ("E3", "G3", "B3"), "C": ("C3", "E3", "G3"),
    "Am": ("A2", "C3", "E3"), "Am7": ("A2", "C3", "E3", "G3"), "F": ("F2", "A2", "C3"), "Dm": ("D3", "F3", "A3"),
    "Dm7": ("D3", "F3", "A3", "C4"), "Gsus": ("G2", "C3", "D3"), "Csus": ("C3", "F3", "G3"), "Dmaj": ("D3", "F#3", "A3"),
}


def hz(name):
    return midi_hz(note_number(name))


class Track:
    def __init__(self, bpm, bars):
        self.beat = 60.0 / bpm
        self.bars = bars
        self.n = int(round(bars * 4 * self.beat * SR))
        self.buf = [0.0] * self.n

    def at(self, beats):
        return int(round(beats * self.beat * SR)) % self.n

    def add(self, sig, beats, gain):
        mix_into(self.buf, sig, self.at(beats), gain, wrap=True)

    def pads(self, chords, gain, brightness=0.3, octave=0):
        for i, ch in enumerate(chords):
            for name in CHORDS[ch]:
                f = hz(name) * 2 ** octave
                self.add(pad(f, 4 * self.beat + 1.2, SR, attack=0.8, release=1.3, brightness=brightness), i * 4 - 0.1, gain)

    def bass(self, chords, gain, pattern=((0, 2.0, 0), (2, 2.0, 7))):
        for i, ch in enumerate(chords):
            root = note_number(CHORDS[ch][0])
            while root > 45:
                root -= 12
            for beat, length, interval in pattern:
                self.add(pluck(midi_hz(root + interval), length * self.beat + 0.4, SR, bright=0.4, decay=0.6, partials=5), i * 4 + beat, gain)

    def melody(self, score, voice, gain):
        for name, start, length in parse(score):
            if name is not None:
                self.add(voice(hz(name), length * self.beat), start, gain)

    def finish(self, wet=0.24, room=0.8, cutoff=6000, peak=0.7):
        out = lowpass(self.buf, cutoff, SR, loop=True)
        out = reverb(out, SR, mix=wet, room=room, loop=True)
        out = remove_mean(out)
        m = max(abs(v) for v in out) or 1.0
        return [v * peak / m for v in out]


def music_box(f, d):
    return pluck(f, max(d, 0.6) + 0.9, SR, bright=1.2, decay=0.9, partials=6)


def guzheng(f, d):
    return pluck(f, max(d, 0.5) + 1.2, SR, bright=0.85, decay=1.1, partials=8, inharm=0.0009)


def pipa(f, d):
    return pluck(f, max(d, 0.3) + 0.4, SR, bright=1.1, decay=0.35, partials=8, inharm=0.0012, attack=0.002)


def game_music_1():
    """Loading: a slow D-major pentatonic music-box tune over warm pads (76 BPM, 12 bars)."""
    t = Track(76, 12)
    chords = ["D", "Bm", "G", "D/A", "D", "Bm", "Em7", "Asus", "G", "D", "Em", "Asus"]
    t.pads(chords, 0.16)
    t.bass(chords, 0.32)
    t.melody("""
        F#5:1 A5:1 B5:0.5 A5:0.5 F#5:1 | D5:1.5 E5:0.5 F#5:2 | B4:1 D5:1 E5:1 D5:1 | A4:3 r:1 |
        F#5:1 A5:1 D6:1 B5:1 | A5:1.5 F#5:0.5 E5:2 | E5:1 F#5:0.5 E5:0.5 D5:1 B4:1 | A4:2 E5:2 |
        D5:1 E5:1 B5:1 A5:1 | F#5:2 A5:1 F#5:1 | E5:1 D5:1 B4:1 E5:1 | D5:3 r:1
    """, music_box, 0.34)
    for bar in (3, 7, 11):
        t.add(bell(hz("A6"), 2.0, SR, decay=1.0), bar * 4 + 2, 0.12)
    return t.finish(wet=0.28, cutoff=5000)


def game_music_3():
    """The world map: a bamboo flute over guzheng arpeggios in G-major pentatonic (88 BPM, 16 bars)."""
    t = Track(88, 16)
    chords = ["G", "Em", "C", "D", "G", "Em", "Am7", "Dmaj", "Em", "C", "G", "Dmaj", "C", "Dmaj", "G", "Gsus"]
    t.pads(chords, 0.11, brightness=0.25)
    t.bass(chords, 0.3)
    # guzheng arpeggio on eighths: chord tones rising over two octaves and falling back
    for i, ch in enumerate(chords):
        tones = [note_number(x) for x in CHORDS[ch][:3]]
        up = [tones[0] + 12, tones[1] + 12, tones[2] + 12, tones[0] + 24, tones[1] + 24, tones[2] + 12, tones[1] + 12, tones[2] + 12]
        for k, m in enumerate(up):
            t.add(guzheng(midi_hz(m), 0.5), i * 4 + k * 0.5, 0.11 if k % 2 else 0.15)
    rng = Rng(303)
    t.melody("""
        D5:1.5 E5:0.5 G5:1 E5:1 | D5:2 B4:2 | E5:1 G5:1 A5:1.5 G5:0.5 | E5:1 D5:1 A4:2 |
        B4:1 D5:1 E5:1 G5:1 | A5:1.5 G5:0.5 E5:2 | E5:1 D5:0.5 E5:0.5 G5:1 E5:1 | D5:3 r:1 |
        G5:1 A5:1 B5:2 | A5:1 G5:1 E5:2 | D5:1 E5:0.5 D5:0.5 B4:2 | A4:2 D5:2 |
        E5:1.5 G5:0.5 E5:1 D5:1 | B4:1 A4:1 D5:2 | G4:3 r:1 | r:4
    """, lambda f, d: flute(f, d * 0.96, SR, rng), 0.3)
    for bar in (7, 15):
        t.add(bell(hz("D7"), 2.0, SR, decay=1.0), bar * 4 + 1, 0.08)
    return t.finish(wet=0.26, cutoff=5500)


def game_music_2():
    """Out into the world: a lighter C-major pentatonic pipa tune with a woodblock pulse (96 BPM, 16 bars)."""
    t = Track(96, 16)
    chords = ["C", "Am", "F", "G", "C", "Am", "Dm7", "G", "Am", "Em", "F", "C", "Dm", "G", "C", "Csus"]
    t.pads(chords, 0.12, brightness=0.3)
    t.bass(chords, 0.3, pattern=((0, 1.5, 0), (1.5, 0.5, 7), (2, 1.0, 12), (3, 1.0, 7)))
    rng = Rng(202)
    for bar in range(16):
        for k in range(4):
            t.add(noise_burst(0.06, SR, rng, hp=0.8, lp=0.5, decay=0.012), bar * 4 + k + 0.5, 0.05)
        t.add(thud(0.3, SR, rng, f0=110, f1=60, decay=0.08, noise=0.2), bar * 4, 0.22)
    t.melody("""
        E5:1 G5:1 A5:1 G5:1 | E5:1.5 D5:0.5 C5:2 | A4:1 C5:1 D5:1 C5:1 | D5:3 r:1 |
        G5:1 A5:0.5 G5:0.5 E5:1 G5:1 | C6:2 A5:2 | A5:1 G5:1 E5:1 D5:1 | D5:2 G4:2 |
        C5:1 D5:1 E5:1 G5:1 | E5:2 D5:2 | C5:1 D5:1 A4:2 | G4:2 C5:2 |
        D5:1 E5:1 G5:1 A5:1 | G5:1 E5:1 D5:2 | C5:4 | r:4
    """, pipa, 0.3)
    return t.finish(wet=0.22, cutoff=6000)


def zhandou():
    """Battle: taiko and woodblock under a driving A-minor pentatonic pipa riff (120 BPM, 16 bars)."""
    t = Track(120, 16)
    chords = ["Am", "Am", "G", "Am", "Am", "C", "G", "Em", "Am", "Am", "G", "Am", "C", "Dmaj", "Em", "Em"]
    t.pads(chords, 0.09, brightness=0.4)
    t.bass(chords, 0.26, pattern=tuple((k * 0.5, 0.5, iv) for k, iv in enumerate((0, 0, 7, 0, 10, 0, 3, 5))))
    rng = Rng(404)
    for bar in range(16):
        for beat, g in ((0, 0.7), (1.5, 0.45), (2, 0.6)):
            t.add(thud(0.45, SR, rng, f0=92, f1=50, drop=0.04, noise=0.35, noise_lp=0.12, decay=0.13), bar * 4 + beat, g)
        for k in range(8):
            t.add(noise_burst(0.05, SR, rng, hp=0.9, lp=0.6, decay=0.01), bar * 4 + k * 0.5, 0.05 if k % 2 else 0.03)
        t.add(pluck(hz("E6"), 0.12, SR, bright=0.6, decay=0.03, partials=3), bar * 4 + 1, 0.12)
        t.add(pluck(hz("E6"), 0.12, SR, bright=0.6, decay=0.03, partials=3), bar * 4 + 3, 0.12)
        if bar % 4 == 3:
            for k in range(4):
                t.add(thud(0.3, SR, rng, f0=120, f1=70, decay=0.07, noise=0.3), bar * 4 + 3 + k * 0.25, 0.25 + 0.08 * k)
    t.melody("""
        A4:0.5 C5:0.5 D5:0.5 E5:0.5 G5:1 E5:1 | D5:0.5 E5:0.5 D5:0.5 C5:0.5 A4:2 |
        G4:0.5 A4:0.5 C5:0.5 D5:0.5 E5:1 D5:1 | C5:1 A4:1 r:2 |
        A5:0.5 G5:0.5 E5:0.5 G5:0.5 A5:1 C6:1 | G5:1 E5:0.5 D5:0.5 C5:2 |
        D5:0.5 E5:0.5 G5:0.5 E5:0.5 D5:1 G4:1 | E5:3 r:1 |
        A5:0.5 C6:0.5 D6:0.5 E6:0.5 G6:1 E6:1 | D6:0.5 E6:0.5 D6:0.5 C6:0.5 A5:2 |
        G5:0.5 A5:0.5 C6:0.5 D6:0.5 E6:1 D6:1 | C6:1 A5:1 r:2 |
        E5:0.5 G5:0.5 A5:0.5 C6:0.5 D6:1 C6:1 | A5:1 G5:0.5 E5:0.5 D5:2 |
        E5:0.5 G5:0.5 E5:0.5 D5:0.5 B4:1 D5:1 | E5:2 r:2
    """, pipa, 0.28)
    return t.finish(wet=0.16, room=0.7, cutoff=7000)


def tracks():
    """Music asset name -> generator."""
    return {"GameMusic1": game_music_1, "GameMusic2": game_music_2, "GameMusic3": game_music_3, "zhandou": zhandou}
