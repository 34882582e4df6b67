"""Writes the game's sound effects (assets/Res/Sounds/<id>.wav, 44.1 kHz, 16-bit mono) and music loops
(assets/Res/Music/<name>.ogg: synthesised at 22.05 kHz mono, then encoded to OGG Vorbis with oggenc, because the
game streams its music from compressed files), and prints the analysis figures of what it wrote.

Run from anywhere: python3 tools/sound/make.py [all|sfx|music|encode|check]
  all     write everything (the default)
  sfx     write the effects only
  music   write the loops only
  encode  encode music WAVs found in assets/Res/Music to OGG beside them, then remove the WAVs
  check   write nothing; read the committed files back (the OGGs decoded with oggdec) and print their figures
Needs Python's standard library, and oggenc/oggdec (Debian: apt-get install vorbis-tools) for the music. The
effects come out byte for byte the same every run; the OGGs do for the same oggenc (a fixed stream serial)."""
import os
import shutil
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import music  # noqa: E402
import sounds  # noqa: E402
from synth import analyse, dc_block, normalise, read_wav, remove_mean, trim_tail, write_wav  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SFX_DIR = os.path.join(ROOT, "assets", "Res", "Sounds")
MUSIC_DIR = os.path.join(ROOT, "assets", "Res", "Music")
PEAK_LIMIT = 0.95
# Vorbis quality 4 (about 45 kbit/s for these mono 22.05 kHz loops): no audible loss against the synthesis.
OGG_QUALITY = "4"


# Peak level of each effect: footsteps repeat while the tortoise walks and stay soft, clicks sit under the chimes.
LEVELS = {"button": 0.6, "yidong1": 0.5, "yidong2": 0.5, "yidong3": 0.5, "yidong4": 0.5, "yidong5": 0.5, "shiqu": 0.7}


def finish_effect(sig, sr, peak):
    sig = dc_block(sig)
    sig = trim_tail(sig, sr)
    sig = remove_mean(sig)
    # remove_mean can lift the very first and last samples off zero by the tiny mean: pin them back with a 2 ms ramp
    ramp = int(0.002 * sr)
    for i in range(ramp):
        g = i / ramp
        sig[i] *= g
        sig[-1 - i] *= g
    return normalise(sig, peak)


def write_effects():
    os.makedirs(SFX_DIR, exist_ok=True)
    for sid, make in sounds.effects().items():
        write_wav(os.path.join(SFX_DIR, sid + ".wav"), finish_effect(make(), sounds.SR, LEVELS.get(sid, 0.8)), sounds.SR)
        print("wrote", os.path.relpath(os.path.join(SFX_DIR, sid + ".wav"), ROOT), flush=True)


def encode(wav, ogg):
    """WAV -> OGG Vorbis with oggenc (fixed serial, no comments that change from run to run)."""
    try:
        subprocess.run(["oggenc", "-Q", "-q", OGG_QUALITY, "--serial", "1", "-o", ogg, wav], check=True)
    except FileNotFoundError:
        sys.exit("oggenc not found: install vorbis-tools (Debian: apt-get install vorbis-tools)")


def decode(ogg, wav):
    try:
        subprocess.run(["oggdec", "-Q", "-o", wav, ogg], check=True)
    except FileNotFoundError:
        sys.exit("oggdec not found: install vorbis-tools (Debian: apt-get install vorbis-tools)")


def write_music():
    os.makedirs(MUSIC_DIR, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        for name, make in music.tracks().items():
            wav = os.path.join(tmp, name + ".wav")
            write_wav(wav, make(), music.SR)
            encode(wav, os.path.join(MUSIC_DIR, name + ".ogg"))
            print("wrote", os.path.relpath(os.path.join(MUSIC_DIR, name + ".ogg"), ROOT), flush=True)


def encode_music():
    """Converts the music WAVs in the assets to OGG and removes the WAVs (the step that made the committed OGGs)."""
    for f in sorted(os.listdir(MUSIC_DIR)):
        if not f.endswith(".wav"):
            continue
        wav = os.path.join(MUSIC_DIR, f)
        ogg = wav[:-4] + ".ogg"
        before = os.path.getsize(wav)
        encode(wav, ogg)
        os.remove(wav)
        print(f"encoded Music/{f} {before} bytes -> {os.path.basename(ogg)} {os.path.getsize(ogg)} bytes", flush=True)


def read_sound(path, tmp):
    if path.endswith(".ogg"):
        wav = os.path.join(tmp, os.path.basename(path) + ".wav")
        decode(path, wav)
        path = wav
    return read_wav(path)


def report():
    """Prints a Markdown table of every file's figures; returns False when one breaks a limit."""
    ok = True
    print("\n| file | duration s | peak | DC | RMS dBFS | first / last sample | loop seam step (x mean step) |")
    print("|---|---|---|---|---|---|---|")
    tmp = tempfile.mkdtemp()
    for folder, loop in ((SFX_DIR, False), (MUSIC_DIR, True)):
        if not os.path.isdir(folder):
            continue
        for f in sorted(os.listdir(folder)):
            if not f.endswith((".wav", ".ogg")):
                continue
            sig, sr = read_sound(os.path.join(folder, f), tmp)
            a = analyse(sig, sr, loop=loop)
            seam = f"{a['seam']:.4f} ({a['seam_ratio']:.2f})" if loop else "-"
            print(f"| {os.path.basename(folder)}/{f} | {a['duration']:.2f} | {a['peak']:.3f} | {a['dc']:+.5f} | "
                  f"{a['rms_db']:.1f} | {a['first']:+.4f} / {a['last']:+.4f} | {seam} |")
            if a["peak"] >= PEAK_LIMIT or abs(a["dc"]) > 0.002:
                ok = False
                print(f"  !! {f}: peak or DC out of bounds")
            if not loop and (abs(a["first"]) > 0.001 or abs(a["last"]) > 0.001):
                ok = False
                print(f"  !! {f}: does not start and end at silence")
            if loop and a["seam_ratio"] > 3.0:
                ok = False
                print(f"  !! {f}: the loop seam jumps")
    shutil.rmtree(tmp, ignore_errors=True)
    return ok


def main(argv):
    what = argv[1] if len(argv) > 1 else "all"
    if what not in ("all", "sfx", "music", "encode", "check"):
        print(__doc__)
        return 2
    if what in ("all", "sfx"):
        write_effects()
    if what in ("all", "music"):
        write_music()
    if what == "encode":
        encode_music()
    return 0 if report() else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv))
