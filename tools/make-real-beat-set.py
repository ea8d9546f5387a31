#!/usr/bin/env python3
"""Builds the real-music beat set: songs written by people, whose tempo and beat grid are read
from the song's own file (a MIDI file's tempo map, a drum machine song's tempo and pattern
lengths, a tracker module's speed and tempo commands, the tempo map of a guitar game's chart
written on a recording), rendered to WAV.

    tools/make-real-beat-set.py [--out DIR] [--seconds N] [--no-install]

It installs the players and the music from Debian's packages when they are missing, and keeps
its renders in DIR (default ~/.cache/hopbeat/real-beat-set): a song already rendered is not
rendered again. DIR/manifest.tsv lists one song a line:

    name  source  split  bpm  wav  beats-file  first-heard-beat  batch  package

with the beat times (seconds, one a line) in the beats file, and the time of the first of them
where the music is heard (no more than 30 dB under its loudest beat). `split` is "dev" or "held-out",
fixed by a hash of the name, so that the two halves stay the same from run to run. `batch` is
the round in which the song's source came into the set (1 and 2: the songs the analysis was
worked on; 3: songs added after it), `package` the Debian package it comes from.

A song is left out when its file does not give one tempo for 90 % of the rendered part (the
first N seconds: a tempo change, a speed change in a module, a tempo map of many small changes
drawn after a performance), when its metre is not counted in quarter notes (6/8 and the like),
when its notes do not sit on its grid, or when it is shorter than 20 s.
"""

import hashlib
import os
import shutil
import struct
import subprocess
import sys
import xml.etree.ElementTree as ET

PACKAGES = ["fluidsynth", "fluid-soundfont-gm", "openmpt123", "hydrogen", "hydrogen-data",
            "freedink-data", "tecnoballz-data", "freedroid-data", "pingus-data", "monsterz-data", "kobodeluxe-data", "mma",
            "freedoom", "fretsonfire-songs-muldjord", "fretsonfire-songs-sectoid", "bomberclone-data", "njam-data",
            "pachi-data", "ri-li-data", "solarwolf", "ceferino-data", "gltron", "gweled", "pangzero", "liquidwar-data",
            "tuxtype-data", "jumpnbump", "jumpnbump-levels", "bugsquish", "circuslinux-data", "madbomber-data",
            "vectoroids", "gemdropx",
            "sox", "aubio-tools"]
SOUNDFONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
# (name prefix, folder, Debian package)
MIDI_DIRS = [("dink", "/usr/share/games/dink/dink/Sound", "freedink-data"),
             ("mma", "/usr/share/doc/mma/examples", "mma"),
             ("kobo", "/usr/share/kobo-deluxe/sfx", "kobodeluxe-data"),
             ("pangzero", "/usr/share/perl5/auto/share/dist/Games-PangZero", "pangzero"),
             ("liquidwar", "/usr/share/games/liquidwar/music", "liquidwar-data")]
# Tracker modules (ProTracker, Scream Tracker, Impulse Tracker, FastTracker 2), by extension.
MODULE_DIRS = [("tecnoballz", "/usr/share/games/tecnoballz/musics", "tecnoballz-data"),
               ("freedroid", "/usr/share/games/freedroid/sound", "freedroid-data"),
               ("pingus", "/usr/share/games/pingus/data/music", "pingus-data"),
               ("monsterz", "/usr/share/games/monsterz/sound", "monsterz-data"),
               ("bomberclone", "/usr/share/games/bomberclone/music", "bomberclone-data"),
               ("njam", "/usr/share/games/njam/data", "njam-data"),
               ("pachi", "/usr/share/pachi/music", "pachi-data"),
               ("rili", "/usr/share/games/ri-li/Ri-li/Sounds", "ri-li-data"),
               ("solarwolf", "/usr/share/games/solarwolf/data/music", "solarwolf"),
               ("ceferino", "/usr/share/games/ceferino/music", "ceferino-data"),
               ("gltron", "/usr/share/games/gltron/music", "gltron"),
               ("gweled", "/usr/share/sounds/gweled", "gweled"),
               ("tuxtype", "/usr/share/tuxtype/sounds", "tuxtype-data"),
               ("bugsquish", "/usr/share/games/bugsquish/music", "bugsquish"),
               ("circuslinux", "/usr/share/games/circuslinux/data/music", "circuslinux-data"),
               ("madbomber", "/usr/share/games/madbomber/music", "madbomber-data"),
               ("vectoroids", "/usr/share/games/vectoroids/music", "vectoroids"),
               ("gemdropx", "/usr/share/games/gemdropx/sounds", "gemdropx")]
# Jump'n'Bump's level files, each an archive that holds the level's modules (many share the same).
# The game's own file comes first, so a module the levels share is named after it.
JNB_DIR = "/usr/share/games/jumpnbump"
JNB_OWN = "jumpbump.dat"
# WAD files whose music lumps are MIDI files.
WADS = [("/usr/share/games/doom/freedoom1.wad", "freedoom"), ("/usr/share/games/doom/freedoom2.wad", "freedoom")]
# Guitar game song folders: a recording (Ogg stems) with a chart whose tempo map follows it.
CHART_DIRS = [("/usr/share/games/fretsonfire/data/songs/muldjord", "fretsonfire-songs-muldjord"),
              ("/usr/share/games/fretsonfire/data/songs/sectoid", "fretsonfire-songs-sectoid")]
# The songs of the set's first two rounds, on which the analysis was worked: batch 1 (the first 41)
# and batch 2 (17 more). Every other song is batch 3, fresh: no rule of the analysis was chosen on it.
BATCH_1 = {
    "mma-after", "mma-cresc", "mma-barb", "mma-bossa", "mma-when-or-where", "mma-convert4to5",
    "mma-grooves", "mma-truncate", "mma-voicing", "mma-riffs", "mma-rndchords", "mma-scales",
    "mma-bill-bailey", "mma-marine-hymn", "mma-volume", "mma-auto", "mma-chords", "mma-hits",
    "mma-fella1", "mma-volumes", "tecnoballz-area1-game", "tecnoballz-area2-game",
    "tecnoballz-area3-game", "tecnoballz-area4-game", "tecnoballz-gardien-go", "tecnoballz-high-score",
    "tecnoballz-in-game-music-1_reg", "tecnoballz-over-theme", "tecnoballz-tecno-winn",
    "freedroid-AnarchyMenu1", "freedroid-The_Last_V8", "freedroid-android-commando_hiscore",
    "freedroid-dreamfish-green_beret", "freedroid-dreamfish-uridium2_loader", "freedroid-kollaps-tron",
    "h2-GM_kit_Diddley", "h2-GM_kit_demo1", "h2-GM_kit_demo2", "h2-GM_kit_demo3", "h2-TR808kit-demo",
    "h2-tutorial_georgyporgy"}
BATCH_2 = {
    "kobo-trance1", "pingus-gd-cancn", "pingus-gd-ite", "pingus-gd-matth", "pingus-gd-myla",
    "pingus-goin_march", "pingus-pingus-3", "pingus-pingus-4", "pingus-pingus-5", "pingus-pingus-6",
    "pingus-pingus-7", "pingus-pingus-8", "pingus-pingus-9", "pingus-rough_journey", "pingus-sorcerer",
    "pingus-the_big_march_in_space", "monsterz-music"}
HYDROGEN_DIR = "/usr/share/hydrogen/data/demo_songs"
MIN_SECONDS = 20.0
# Share of the rendered part of the song that must be at its main tempo.
MAIN_TEMPO_SHARE = 0.9
# Seconds rendered from the start of each song (--seconds); the truth is judged over them.
WINDOW = 120.0
# More tempo changes than this in the window: a tempo map drawn after a performance played
# without a click, not a steady beat.
MAX_TEMPO_CHANGES = 8


def log(msg):
    print(msg, file=sys.stderr, flush=True)


def install():
    missing = [p for p in PACKAGES
               if subprocess.run(["dpkg", "-s", p], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode != 0]
    if not missing:
        return
    log("installing " + " ".join(missing))
    env = dict(os.environ, DEBIAN_FRONTEND="noninteractive")
    if subprocess.run(["apt-get", "install", "-y", "--no-install-recommends"] + missing, env=env,
                      stdout=subprocess.DEVNULL).returncode != 0:
        subprocess.run(["apt-get", "update"], stdout=subprocess.DEVNULL)
        subprocess.run(["apt-get", "install", "-y", "--no-install-recommends"] + missing, env=env,
                       stdout=subprocess.DEVNULL, check=True)


# ---------------------------------------------------------------- MIDI

def read_varlen(data, i):
    v = 0
    while True:
        b = data[i]
        i += 1
        v = (v << 7) | (b & 0x7F)
        if not b & 0x80:
            return v, i


def midi_events(path):
    """(ppq, tempo changes [(tick, us per quarter)], time signatures [(tick, num, den)], last note tick)."""
    data = open(path, "rb").read()
    if data[:4] != b"MThd":
        raise ValueError("not a MIDI file")
    hlen = struct.unpack(">I", data[4:8])[0]
    _, ntracks, division = struct.unpack(">HHH", data[8:14])
    if division & 0x8000:
        raise ValueError("SMPTE time division")
    i = 8 + hlen
    tempos, sigs, last, onsets = [], [], 0, []
    for _ in range(ntracks):
        if data[i:i + 4] != b"MTrk":
            break
        tlen = struct.unpack(">I", data[i + 4:i + 8])[0]
        j, end, tick, status = i + 8, i + 8 + tlen, 0, 0
        while j < end:
            delta, j = read_varlen(data, j)
            tick += delta
            b = data[j]
            if b == 0xFF:
                kind = data[j + 1]
                ln, k = read_varlen(data, j + 2)
                body = data[k:k + ln]
                if kind == 0x51 and ln == 3:
                    tempos.append((tick, (body[0] << 16) | (body[1] << 8) | body[2]))
                elif kind == 0x58 and ln >= 2:
                    sigs.append((tick, body[0], 1 << body[1]))
                elif kind == 0x2F:
                    break
                j = k + ln
                continue
            if b in (0xF0, 0xF7):
                ln, k = read_varlen(data, j + 1)
                j = k + ln
                continue
            if b & 0x80:
                status = b
                j += 1
            kind = status & 0xF0
            if kind in (0xC0, 0xD0):
                j += 1
            else:
                if kind == 0x90 and data[j + 1] > 0:
                    last = max(last, tick)
                    onsets.append(tick)
                j += 2
        i = end
    # In tick order, the tracks' order kept among events at one tick: of several tempos set at one
    # tick the last is the one played.
    tempos.sort(key=lambda e: e[0])
    tempos = [e for n, e in enumerate(tempos) if n + 1 == len(tempos) or tempos[n + 1][0] != e[0]]
    if not tempos or tempos[0][0] > 0:
        tempos.insert(0, (0, 500000))
    return division, tempos, sorted(sigs, key=lambda e: e[0]), last, onsets


def on_grid(ppq, onsets):
    """Share of notes that start on a sixteenth or a triplet eighth of the file's beat (within a
    24th of a beat, for players a little early or late): a performance recorded without a click
    has its notes all over the grid, and then the file's tempo says nothing about the beat heard."""
    if not onsets:
        return 0.0
    slack = ppq / 24
    near = 0
    for t in onsets:
        for step in (ppq / 4, ppq / 3):
            r = t % step
            if min(r, step - r) <= slack:
                near += 1
                break
    return near / len(onsets)


def midi_truth(path):
    ppq, tempos, sigs, last, onsets = midi_events(path)
    if any(den != 4 for _, _, den in sigs):
        return None, "metre not in quarter notes"
    if on_grid(ppq, onsets) < 0.8:
        return None, "notes not on the file's beat grid (played freely)"

    def seconds(tick):
        t, s = 0.0, 0
        for n, (at, us) in enumerate(tempos):
            nxt = tempos[n + 1][0] if n + 1 < len(tempos) else None
            if nxt is not None and tick > nxt:
                t += (nxt - at) * us / 1e6 / ppq
                continue
            return t + (tick - at) * us / 1e6 / ppq
        return t

    total = seconds(last)
    if total < MIN_SECONDS:
        return None, "too short"
    # The tempo is judged over what is rendered: a change after the window does not matter, one
    # inside it does.
    held, changes, previous = {}, 0, None
    for n, (at, us) in enumerate(tempos):
        nxt = tempos[n + 1][0] if n + 1 < len(tempos) else last
        a, b = min(seconds(at), WINDOW), min(seconds(nxt), WINDOW)
        if b > a:
            held[us] = held.get(us, 0.0) + b - a
        if seconds(at) < WINDOW and at < last:
            if previous is not None and abs(us - previous) > 0.002 * previous:
                changes += 1
            previous = us
    if not held:
        return None, "too short"
    if changes > MAX_TEMPO_CHANGES:
        return None, f"{changes} tempo changes in the first {WINDOW:.0f} s (played without a click)"
    main_us, main_s = max(held.items(), key=lambda kv: kv[1])
    if main_s < MAIN_TEMPO_SHARE * sum(held.values()):
        return None, "tempo changes"
    beats = [seconds(k * ppq) for k in range(last // ppq + 1)]
    return (60e6 / main_us, beats), None


# ---------------------------------------------------------------- modules (ProTracker MOD)

# The rate every song is rendered at.
RATE = 44100


def tick_length(tempo):
    """A module's tick: 2.5/tempo s, as the player makes it, a whole number of samples at the render's
    rate (rounded down): at tempo 135 a tick is 816 samples, not 816.67, so over 120 s the beat runs
    0.1 s ahead of the nominal tempo."""
    return int(RATE * 2.5 / tempo) / RATE


def steady_beat(beats, end):
    """The tempo of a module from its beat times (the start of every beat's first row, up to `end`,
    the song's length): the beat length that holds for most of the rendered window, so that a groove
    of alternating speeds within each beat still counts as one tempo."""
    if end < MIN_SECONDS:
        return None, "too short"
    spans = [(b - a, min(b, WINDOW) - a) for a, b in zip(beats, beats[1:] + [end]) if a < WINDOW]
    held = {}
    for length, _ in spans:
        held[length] = sum(w for q, w in spans if abs(q - length) <= 0.002 * length)
    period, main_s = max(held.items(), key=lambda kv: kv[1])
    if main_s < MAIN_TEMPO_SHARE * sum(w for _, w in spans):
        return None, "speed or tempo changes"
    return (60.0 / period, beats, end), None


def module_truth(path):
    data = open(path, "rb").read()
    if len(data) < 1084:
        return None, "not a module"
    sig = data[1080:1084]
    channels = {b"M.K.": 4, b"M!K!": 4, b"FLT4": 4, b"4CHN": 4, b"6CHN": 6, b"8CHN": 8}.get(sig)
    if channels is None:
        return None, "unknown module signature"
    length = data[950]
    orders = list(data[952:952 + length])
    speed, tempo = 6, 125
    t, beats = 0.0, []
    pos, row, visited = 0, 0, set()
    while pos < len(orders):
        if (pos, row) in visited:
            break
        visited.add((pos, row))
        pat = orders[pos]
        base = 1084 + pat * 64 * channels * 4
        jump_pos, break_row = None, None
        # E6x loops rows (E60 marks where, per channel); EEx holds a row for x more rows' time.
        loop_start, loop_left = [0] * channels, [0] * channels
        r = row
        while r < 64 and t < 3600:
            cells = data[base + (r * channels) * 4: base + (r * channels + channels) * 4]
            delay, loop_to = 0, None
            for c in range(channels):
                cell = cells[c * 4:c * 4 + 4]
                if len(cell) < 4:
                    return None, "truncated"
                effect, arg = cell[2] & 0x0F, cell[3]
                if effect == 0xF and arg:
                    if arg < 0x20:
                        speed = arg
                    else:
                        tempo = arg
                elif effect == 0xB:
                    jump_pos = arg
                elif effect == 0xD:
                    break_row = (arg >> 4) * 10 + (arg & 0xF)
                elif effect == 0xE and arg >> 4 == 0xE:
                    delay = arg & 0xF
                elif effect == 0xE and arg >> 4 == 0x6:
                    if arg & 0xF == 0:
                        loop_start[c] = r
                    elif loop_left[c] == 0:
                        loop_left[c], loop_to = arg & 0xF, loop_start[c]
                    else:
                        loop_left[c] -= 1
                        if loop_left[c]:
                            loop_to = loop_start[c]
            if r % 4 == 0:
                beats.append(t)
            t += speed * tick_length(tempo) * (delay + 1)
            if jump_pos is not None or break_row is not None:
                break
            r = loop_to if loop_to is not None else r + 1
        if jump_pos is not None:
            if jump_pos <= pos:
                break
            pos, row = jump_pos, break_row or 0
        else:
            pos, row = pos + 1, break_row or 0
            if row >= 64:
                row = 0
    return steady_beat(beats, t)


END_OF_SONG = "end"


def follow_orders(orders, pattern, meaning, speed, tempo, rows_per_beat=4):
    """The beat times of a tracker song whose patterns are lists of rows of (command, value): its
    speed and tempo followed row by row through the order list, a beat every rows_per_beat rows.
    pattern(number) gives a pattern's rows, None for an order to pass over, or END_OF_SONG;
    meaning(command, value) says what a command does: ("speed" | "tempo" | "jump" | "break",
    value), ("refuse", why) for what the walk cannot follow, or None."""
    t, beats = 0.0, []
    pos, row, visited, rowcount = 0, 0, set(), 0
    while pos < len(orders):
        rows = pattern(orders[pos])
        if rows is END_OF_SONG:
            break
        if rows is None:
            pos, row = pos + 1, 0
            continue
        if (pos, row) in visited:
            break
        visited.add((pos, row))
        jump_pos, break_row = None, None
        for r in range(row, len(rows)):
            for cmd, val in rows[r]:
                what = meaning(cmd, val)
                if what is None:
                    continue
                kind, value = what
                if kind == "refuse":
                    return None, value
                if kind == "speed":
                    speed = value
                elif kind == "tempo":
                    tempo = value
                elif kind == "jump":
                    jump_pos = value
                else:
                    break_row = value
            if rowcount % rows_per_beat == 0:
                beats.append(t)
            rowcount += 1
            t += speed * tick_length(tempo)
            if jump_pos is not None or break_row is not None:
                break
        if jump_pos is not None:
            if jump_pos <= pos:
                break
            pos, row = jump_pos, break_row or 0
        else:
            pos, row = pos + 1, break_row or 0
    return steady_beat(beats, t)


def it_rows(data, offset):
    """The rows of one Impulse Tracker pattern: for each row, the (command, value) pairs played on it
    (a channel that repeats its last command counts it again)."""
    if offset == 0:
        return [[] for _ in range(64)]
    length, nrows = struct.unpack("<HH", data[offset:offset + 4])
    i, end = offset + 8, offset + 8 + length
    last_mask, last_cmd = [0] * 64, [(0, 0)] * 64
    rows, row = [], []
    while i < end and len(rows) < nrows:
        cv = data[i]
        i += 1
        if cv == 0:
            rows.append(row)
            row = []
            continue
        ch = (cv - 1) & 63
        if cv & 0x80:
            last_mask[ch] = data[i]
            i += 1
        mask = last_mask[ch]
        if mask & 1:
            i += 1
        if mask & 2:
            i += 1
        if mask & 4:
            i += 1
        if mask & 8:
            last_cmd[ch] = (data[i], data[i + 1])
            i += 2
            row.append(last_cmd[ch])
        if mask & 0x80:
            row.append(last_cmd[ch])
    while len(rows) < nrows:
        rows.append([])
    return rows


def it_truth(path):
    """An Impulse Tracker module: its speed and tempo followed through the order list, and its beat
    the one its author set (the rows-per-beat highlight the tracker draws), not a fixed row count."""
    data = open(path, "rb").read()
    if data[:4] != b"IMPM":
        return None, "not an IT module"
    rows_per_beat, rows_per_bar = data[0x1E], data[0x1F]
    if rows_per_beat == 0 or rows_per_bar % rows_per_beat:
        return None, "no whole number of beats in a bar"
    if (rows_per_bar // rows_per_beat) not in (2, 3, 4):
        return None, "bar not of 2, 3 or 4 beats"
    nord, nins, nsmp, npat = struct.unpack("<HHHH", data[0x20:0x28])
    speed, tempo = data[0x32], data[0x33]
    orders = list(data[0xC0:0xC0 + nord])
    base = 0xC0 + nord + 4 * nins + 4 * nsmp
    pointers = struct.unpack("<%dI" % npat, data[base:base + 4 * npat])
    patterns = {}

    def pattern(pat):
        if pat == 255:
            return END_OF_SONG
        if pat == 254 or pat >= npat:
            return None
        if pat not in patterns:
            patterns[pat] = it_rows(data, pointers[pat])
        return patterns[pat]

    def meaning(cmd, val):
        if cmd == 1 and val:                       # Axx: speed
            return "speed", val
        if cmd == 20 and val >= 0x20:              # Txx: tempo
            return "tempo", val
        if cmd == 20 and val:
            return "refuse", "tempo slides"
        if cmd == 2:                               # Bxx: to order
            return "jump", val
        if cmd == 3:                               # Cxx: to row of the next
            return "break", val
        if cmd == 19 and (val >> 4) in (0xB, 0xE, 0x6):
            return "refuse", "pattern loops or delays"
        return None

    return follow_orders(orders, pattern, meaning, speed, tempo, rows_per_beat)


def s3m_truth(path):
    """A Scream Tracker 3 module: its speed and tempo followed through the order list, four rows a beat."""
    data = open(path, "rb").read()
    if data[0x2C:0x30] != b"SCRM":
        return None, "not an S3M module"
    nord, nins, npat = struct.unpack("<HHH", data[0x20:0x26])
    speed, tempo = data[0x31] or 6, data[0x32] or 125
    orders = list(data[0x60:0x60 + nord])
    base = 0x60 + nord + 2 * nins
    pointers = struct.unpack("<%dH" % npat, data[base:base + 2 * npat])

    def rows_of(pat):
        off = pointers[pat] * 16
        if off == 0:
            return [[] for _ in range(64)]
        length = struct.unpack("<H", data[off:off + 2])[0]
        i, end, rows, row = off + 2, off + length, [], []
        while i < end and len(rows) < 64:
            what = data[i]
            i += 1
            if what == 0:
                rows.append(row)
                row = []
                continue
            if what & 32:
                i += 2
            if what & 64:
                i += 1
            if what & 128:
                row.append((data[i], data[i + 1]))
                i += 2
        while len(rows) < 64:
            rows.append([])
        return rows

    patterns = {}

    def pattern(pat):
        if pat == 255:
            return END_OF_SONG
        if pat == 254 or pat >= npat:
            return None
        if pat not in patterns:
            patterns[pat] = rows_of(pat)
        return patterns[pat]

    def meaning(cmd, val):
        if cmd == 1 and val:                       # Axx: speed
            return "speed", val
        if cmd == 20 and val >= 0x20:              # Txx: tempo
            return "tempo", val
        if cmd == 2:                               # Bxx: to order
            return "jump", val
        if cmd == 3:                               # Cxx: to row (decimal digits) of the next
            return "break", (val >> 4) * 10 + (val & 0xF)
        if cmd == 19 and (val >> 4) in (0xB, 0xE):
            return "refuse", "pattern loops or delays"
        return None

    return follow_orders(orders, pattern, meaning, speed, tempo)


def xm_truth(path):
    """A FastTracker 2 module: its speed and tempo (Fxx, and the header's defaults) followed through
    the order list, four rows a beat."""
    data = open(path, "rb").read()
    if data[:17] != b"Extended Module: ":
        return None, "not an XM module"
    hsize = struct.unpack("<I", data[60:64])[0]
    nord, _, channels, npat = struct.unpack("<HHHH", data[64:72])
    speed, tempo = struct.unpack("<HH", data[76:80])
    speed, tempo = speed or 6, tempo or 125
    orders = list(data[80:80 + nord])
    patterns, p = [], 60 + hsize
    for _ in range(npat):
        hl = struct.unpack("<I", data[p:p + 4])[0]
        nrows, size = struct.unpack("<HH", data[p + 5:p + 9])
        i, end, rows = p + hl, p + hl + size, []
        for _ in range(nrows):
            row = []
            for _ in range(channels):
                if size == 0:
                    break
                b = data[i]
                i += 1
                if b & 0x80:
                    fields = [0] * 5
                    for k in range(5):
                        if b & (1 << k):
                            fields[k] = data[i]
                            i += 1
                else:
                    fields = [b] + list(data[i:i + 4])
                    i += 4
                if fields[3] or fields[4]:
                    row.append((fields[3], fields[4]))
            rows.append(row)
        if size and i != end:
            return None, "pattern data does not add up"
        patterns.append(rows)
        p = end

    def meaning(cmd, val):
        if cmd == 0xF and val:                     # Fxx: speed below 32, tempo from 32
            return ("speed", val) if val < 0x20 else ("tempo", val)
        if cmd == 0xB:                             # Bxx: to order
            return "jump", val
        if cmd == 0xD:                             # Dxx: to row (decimal digits) of the next
            return "break", (val >> 4) * 10 + (val & 0xF)
        if cmd == 0xE and (val >> 4) in (0x6, 0xE):
            return "refuse", "pattern loops or delays"
        return None

    return follow_orders(orders, lambda pat: patterns[pat] if pat < npat else None, meaning, speed, tempo)


# ---------------------------------------------------------------- recorded songs with a chart

def read_ini(path):
    values = {}
    for line in open(path, encoding="utf-8", errors="replace"):
        if "=" in line:
            k, v = line.split("=", 1)
            values[k.strip().lower()] = v.strip()
    return values


def chart_truth(folder):
    """A recorded song with a guitar game's chart: the chart's notes.mid carries the tempo map the
    chart was written on, synced to the recording (its quarter note is the beat). A song whose
    song.ini sets a delay (an offset between the chart and the sound) is left out, as none here has one."""
    ini = read_ini(os.path.join(folder, "song.ini"))
    try:
        delay = float(ini.get("delay", "0") or 0)
    except ValueError:
        return None, "unreadable delay"
    if delay:
        return None, f"chart delayed by {delay:g} ms against the sound"
    return midi_truth(os.path.join(folder, "notes.mid"))


def chart_stems(folder):
    """The recording's Ogg stems (song, guitar, rhythm, ...), all mixed for the render."""
    return sorted(os.path.join(folder, f) for f in os.listdir(folder)
                  if f.lower().endswith(".ogg") and not f.lower().startswith("preview"))


# ---------------------------------------------------------------- music kept in a game's WAD

def wad_music(wad, out):
    """The music lumps (D_*) of a WAD that are standard MIDI files, written once into `out`:
    [(lump name, path)], each piece once (a lump repeated under another name is skipped)."""
    data = open(wad, "rb").read()
    kind, count, table = struct.unpack("<4sII", data[:12])
    if kind not in (b"IWAD", b"PWAD"):
        raise ValueError("not a WAD file")
    os.makedirs(out, exist_ok=True)
    found, seen = [], set()
    for n in range(count):
        at, size, name = struct.unpack("<II8s", data[table + 16 * n:table + 16 * n + 16])
        name = name.rstrip(b"\0").decode("ascii", "replace")
        body = data[at:at + size]
        if not name.startswith("D_") or body[:4] != b"MThd":
            continue
        digest = hashlib.sha1(body).hexdigest()
        if digest in seen:
            continue
        seen.add(digest)
        path = os.path.join(out, name[2:].lower() + ".mid")
        if not os.path.exists(path) or open(path, "rb").read() != body:
            with open(path + ".tmp", "wb") as f:
                f.write(body)
            os.replace(path + ".tmp", path)
        found.append((name, path))
    return found


def jnb_modules(top, out):
    """The modules kept in Jump'n'Bump's level files (a count, then a 12-byte name, an offset and a
    size for each entry), written once into `out`: [(name, path, package)], each module once."""
    found, seen = [], set()
    for f in sorted(os.listdir(top), key=lambda f: (f != JNB_OWN, f)) if os.path.isdir(top) else []:
        if not f.endswith(".dat"):
            continue
        data = open(os.path.join(top, f), "rb").read()
        count = struct.unpack("<i", data[:4])[0]
        if not 0 < count < 1000:
            continue
        for n in range(count):
            entry, at, size = struct.unpack("<12sii", data[4 + 20 * n:24 + 20 * n])
            entry = entry.rstrip(b"\0").decode("latin-1").lower()
            body = data[at:at + size]
            if not entry.endswith(".mod") or len(body) != size:
                continue
            digest = hashlib.sha1(body).hexdigest()
            if digest in seen:
                continue
            seen.add(digest)
            name = os.path.splitext(f)[0] + "-" + os.path.splitext(entry)[0]
            os.makedirs(out, exist_ok=True)
            path = os.path.join(out, name + ".mod")
            if not os.path.exists(path) or open(path, "rb").read() != body:
                with open(path + ".tmp", "wb") as g:
                    g.write(body)
                os.replace(path + ".tmp", path)
            found.append((name, path, "jumpnbump" if f == JNB_OWN else "jumpnbump-levels"))
    return found


# ---------------------------------------------------------------- drum machine songs

def hydrogen_truth(path):
    root = ET.parse(path).getroot()
    bpm = float(root.findtext("bpm"))
    if (root.findtext("isTimelineActivated") or "false").lower() == "true":
        return None, "tempo timeline"
    sizes = {p.findtext("name"): int(p.findtext("size")) for p in root.iter("pattern")}
    ticks = 0
    for group in root.iter("group"):
        ids = [e.text for e in group.iter("patternID")]
        if ids:
            ticks += max(sizes.get(i, 192) for i in ids)
    seconds = ticks / 48 * 60 / bpm
    if seconds < MIN_SECONDS:
        return None, "too short"
    return (bpm, [k * 60 / bpm for k in range(int(ticks // 48))]), None


# ---------------------------------------------------------------- rendering

# How each kind is rendered, written beside each render (NAME.render) so that a render made in
# another way is made again. A render without that file was made in the first way.
RENDER_WAYS = {"module": "openmpt123, first subsong", "it": "openmpt123, first subsong",
               "s3m": "openmpt123, first subsong", "xm": "openmpt123, first subsong"}


def render_stamp(kind, seconds):
    return f"{RENDER_WAYS.get(kind, 'first way')}, {seconds} s\n"


def rendered(wav, kind, seconds):
    if not os.path.exists(wav):
        return False
    try:
        with open(wav[:-4] + ".render") as f:
            stamp = f.read()
    except FileNotFoundError:
        stamp = render_stamp("", 120)
    return stamp == render_stamp(kind, seconds)


def render(kind, src, wav, seconds):
    tmp = wav + ".tmp.wav"
    if kind == "midi":
        cmd = ["fluidsynth", "-ni", "-q", "-g", "0.5", "-r", str(RATE), "-F", tmp, SOUNDFONT, src]
    elif kind == "recording":
        stems = chart_stems(src)
        if not stems:
            raise OSError("no Ogg stems")
        # sox mixes the stems at 1/n each, so the sum does not clip.
        cmd = ["sox", "-q"] + (["-m"] if len(stems) > 1 else []) + stems + ["-r", str(RATE), tmp]
    elif kind in ("module", "it", "s3m", "xm"):
        copy = wav + ".src.mod"
        shutil.copyfile(src, copy)
        # The first subsong alone, as the truth follows the order list to its first end (left to
        # itself the player goes on into the file's other subsongs, at other tempos).
        cmd = ["openmpt123", "--quiet", "--render", "--samplerate", str(RATE), "--no-float", "--subsong", "0",
               "--end-time", str(seconds), copy]
        subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True, timeout=600)
        os.replace(copy + ".wav", tmp)
        os.remove(copy)
        cmd = None
    else:
        cmd = ["h2cli", "-s", src, "-o", tmp]
    if cmd:
        subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True, timeout=600)
    # One length for all: the first `seconds` of the song, as 16-bit stereo.
    subprocess.run(["sox", "-q", tmp, "-b", "16", wav + ".part.wav", "trim", "0", str(seconds)], check=True)
    os.remove(tmp)
    os.replace(wav + ".part.wav", wav)
    with open(wav[:-4] + ".render", "w") as f:
        f.write(render_stamp(kind, seconds))


def first_heard_beat(wav, beats):
    """The first true beat whose beat-long stretch of sound is no more than 30 dB under the song's
    loudest beat-long stretch: where the music starts to be heard (a silent lead-in or a faint
    count-in do not count)."""
    import array
    import math
    import wave
    with wave.open(wav) as w:
        rate, channels = w.getframerate(), w.getnchannels()
        data = array.array("h", w.readframes(w.getnframes()))
    def level(a, b):
        seg = data[int(a * rate) * channels:int(b * rate) * channels]
        return math.sqrt(sum(x * x for x in seg[::16]) / max(1, len(seg[::16])))
    spans = list(zip(beats, beats[1:]))
    levels = [level(a, b) for a, b in spans]
    if not levels:
        return 0.0
    top = max(levels)
    for (a, _), v in zip(spans, levels):
        if v >= top * 10 ** (-30 / 20):
            return a
    return 0.0


def duration(wav):
    out = subprocess.run(["soxi", "-D", wav], capture_output=True, text=True, check=True).stdout
    return float(out.strip())


def sources(out):
    """(kind, source, name, package) for every candidate song, with the Debian package it comes from."""
    seen = set()
    for prefix, top, package in MIDI_DIRS:
        for d, _, files in sorted(os.walk(top)):
            # mid2seq's folder holds the converter's test fragments, not songs.
            if os.path.basename(d) == "mid2seq":
                continue
            for f in sorted(files):
                if not f.lower().endswith((".mid", ".midi")):
                    continue
                # One of each family of variants (song1, song2, ...).
                stem = os.path.splitext(f)[0]
                family = prefix + "-" + (stem.rstrip("0123456789") or stem)
                if family in seen:
                    continue
                seen.add(family)
                yield "midi", os.path.join(d, f), prefix + "-" + stem, package
    for wad, package in WADS:
        if not os.path.exists(wad):
            continue
        prefix = os.path.splitext(os.path.basename(wad))[0]
        for lump, path in wad_music(wad, os.path.join(out, "src", prefix)):
            yield "midi", path, prefix + "-" + lump[2:].lower(), package
    modules = set()
    for prefix, d, package in MODULE_DIRS:
        for f in sorted(os.listdir(d)) if os.path.isdir(d) else []:
            stem, ext = os.path.splitext(f)
            kind = {".mod": "module", ".it": "it", ".s3m": "s3m", ".xm": "xm"}.get(ext.lower())
            if not kind:
                continue
            # A module that another game ships too is taken once, under the first name.
            digest = hashlib.sha1(open(os.path.join(d, f), "rb").read()).hexdigest()
            if digest not in modules:
                modules.add(digest)
                yield kind, os.path.join(d, f), prefix + "-" + stem, package
    for name, path, package in jnb_modules(JNB_DIR, os.path.join(out, "src", "jumpnbump")):
        yield "module", path, "jumpnbump-" + name, package
    for f in sorted(os.listdir(HYDROGEN_DIR)) if os.path.isdir(HYDROGEN_DIR) else []:
        if f.endswith(".h2song"):
            yield "hydrogen", os.path.join(HYDROGEN_DIR, f), "h2-" + os.path.splitext(f)[0], "hydrogen-data"
    for top, package in CHART_DIRS:
        for d in sorted(os.listdir(top)) if os.path.isdir(top) else []:
            folder = os.path.join(top, d)
            if os.path.exists(os.path.join(folder, "notes.mid")) and os.path.exists(os.path.join(folder, "song.ini")):
                name = "fof-" + os.path.basename(top) + "-" + "-".join(d.lower().replace("_", " ").split())
                yield "recording", folder, name, package


def fold(bpm, beats):
    """The file's beat unit brought into 60 to 200 BPM by octaves (a module written at eight rows a
    beat, a MIDI file counted in half notes): every other beat dropped, or one put between each two."""
    while bpm > 200:
        bpm, beats = bpm / 2, beats[::2]
    while bpm < 60:
        bpm = bpm * 2
        beats = [x for a, b in zip(beats, beats[1:]) for x in (a, (a + b) / 2)] + beats[-1:]
    return bpm, beats


def batch_of(name):
    return 1 if name in BATCH_1 else 2 if name in BATCH_2 else 3


def split_of(name):
    return "held-out" if int(hashlib.sha1(name.encode()).hexdigest(), 16) % 2 else "dev"


def main(argv):
    out = os.path.expanduser("~/.cache/hopbeat/real-beat-set")
    seconds = 120
    do_install = True
    i = 0
    while i < len(argv):
        if argv[i] == "--out" and i + 1 < len(argv):
            out = argv[i + 1]
            i += 1
        elif argv[i] == "--seconds" and i + 1 < len(argv):
            seconds = int(argv[i + 1])
            i += 1
        elif argv[i] == "--no-install":
            do_install = False
        else:
            log(__doc__)
            return 2
        i += 1
    global WINDOW
    WINDOW = float(seconds)
    if do_install:
        install()
    os.makedirs(out, exist_ok=True)
    rows = []
    for kind, src, name, package in sources(out):
        truth = {"midi": midi_truth, "module": module_truth, "it": it_truth, "s3m": s3m_truth, "xm": xm_truth,
                 "hydrogen": hydrogen_truth, "recording": chart_truth}[kind]
        try:
            result, why = truth(src)
        except (ValueError, IndexError, struct.error, ET.ParseError, TypeError) as e:
            result, why = None, f"unreadable ({e})"
        if result is None:
            log(f"left out {name}: {why}")
            continue
        bpm, beats = fold(result[0], result[1])
        # A module's own length, as its order list gives it (None for the other kinds).
        song_length = result[2] if len(result) > 2 else None
        wav = os.path.join(out, name + ".wav")
        if not rendered(wav, kind, seconds):
            log(f"rendering {name}")
            try:
                render(kind, src, wav, seconds)
            except (subprocess.CalledProcessError, subprocess.TimeoutExpired, OSError) as e:
                log(f"left out {name}: render failed ({e})")
                continue
        length = duration(wav)
        if length < MIN_SECONDS:
            log(f"left out {name}: render too short ({length:.1f} s)")
            continue
        if song_length is not None and abs(min(song_length, seconds) - length) > 1.0:
            log(f"left out {name}: rendered {length:.1f} s, but its order list gives {song_length:.1f} s")
            continue
        beats = [b for b in beats if b < length - 0.05]
        beat_file = os.path.join(out, name + ".beats")
        with open(beat_file, "w") as f:
            f.write("".join(f"{b:.6f}\n" for b in beats))
        rows.append((name, kind, split_of(name), f"{bpm:.4f}", wav, beat_file, f"{first_heard_beat(wav, beats):.3f}",
                     str(batch_of(name)), package))
    with open(os.path.join(out, "manifest.tsv.tmp"), "w") as f:
        for r in rows:
            f.write("\t".join(r) + "\n")
    os.replace(os.path.join(out, "manifest.tsv.tmp"), os.path.join(out, "manifest.tsv"))
    log(f"{len(rows)} songs in {out}/manifest.tsv")
    print(os.path.join(out, "manifest.tsv"))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
