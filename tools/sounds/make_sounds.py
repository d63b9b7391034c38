#!/usr/bin/env python3
"""Synthesise every sound clip of Tarnwick into assets/sounds/.

Pure standard library and a fixed seed per clip, so a run always gives the same bytes.
Usage: python3 tools/sounds/make_sounds.py [--out DIR] [--only NAME[,NAME...]] [--check]
"""

import array
import math
import os
import random
import sys
import wave

SR = 22050
TAU = 2.0 * math.pi
HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))
DEFAULT_OUT = os.path.join(REPO, "assets", "sounds")


# ---------------------------------------------------------------- basics

def secs(t):
    return int(round(t * SR))


def db(v):
    return -120.0 if v <= 1e-9 else 20.0 * math.log10(v)


def midi_freq(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


_NOTE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def note(name):
    """'C4', 'F#3', 'Bb2' -> MIDI number."""
    m = _NOTE[name[0]]
    rest = name[1:]
    while rest and rest[0] in "#b":
        m += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return m + 12 * (int(rest) + 1)


def notes(names):
    return [note(n) for n in names.split()]


def mix(dst, src, start=0, gain=1.0, wrap=False):
    """Add src into dst at start; with wrap the tail folds round to the beginning (loops)."""
    n = len(dst)
    m = len(src)
    if not wrap:
        lo = max(0, start)
        hi = min(n, start + m)
        for i in range(lo, hi):
            dst[i] += src[i - start] * gain
        return
    start %= n
    pos = 0
    while pos < m:
        seg = min(m - pos, n - start)
        for i in range(seg):
            dst[start + i] += src[pos + i] * gain
        pos += seg
        start = 0


def scale(x, g):
    return [v * g for v in x]


def peak(x):
    return max(abs(v) for v in x) if x else 0.0


def normalize(x, peak_db):
    p = peak(x)
    if p <= 0:
        return x
    return scale(x, 10 ** (peak_db / 20.0) / p)


def remove_dc(x):
    mean = sum(x) / len(x)
    return [v - mean for v in x]


def fade(x, fade_in=0.0, fade_out=0.0):
    """Raised-cosine fades so one-shots start and end at silence."""
    n = len(x)
    a = secs(fade_in)
    b = secs(fade_out)
    y = list(x)
    for i in range(min(a, n)):
        y[i] *= 0.5 - 0.5 * math.cos(math.pi * i / a)
    for i in range(min(b, n)):
        y[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / b)
    return y


def noise(n, rng):
    g = rng.gauss
    return [g(0.0, 1.0) for _ in range(n)]


# ---------------------------------------------------------------- filters

def _biquad_coefs(kind, f, q):
    f = min(max(f, 5.0), 0.45 * SR)
    w = TAU * f / SR
    c = math.cos(w)
    a = math.sin(w) / (2.0 * q)
    if kind == "lp":
        b0, b1, b2 = (1 - c) / 2, 1 - c, (1 - c) / 2
    elif kind == "hp":
        b0, b1, b2 = (1 + c) / 2, -(1 + c), (1 + c) / 2
    elif kind == "bp":  # 0 dB at the centre
        b0, b1, b2 = a, 0.0, -a
    else:
        raise ValueError(kind)
    a0 = 1 + a
    return b0 / a0, b1 / a0, b2 / a0, (-2 * c) / a0, (1 - a) / a0


def biquad(x, kind, f, q=0.7071, circular=False):
    """RBJ biquad. circular=True filters a loop as if it had always been playing."""
    b0, b1, b2, a1, a2 = _biquad_coefs(kind, f, q)
    src = x + x if circular else x
    y = [0.0] * len(src)
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(src):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2 = x1
        x1 = v
        y2 = y1
        y1 = o
        y[i] = o
    return y[len(x):] if circular else y


def onepole_lp(x, f, circular=False):
    k = 1.0 - math.exp(-TAU * f / SR)
    src = x + x if circular else x
    y = [0.0] * len(src)
    s = 0.0
    for i, v in enumerate(src):
        s += k * (v - s)
        y[i] = s
    return y[len(x):] if circular else y


def reverb(x, wet=0.25, room=0.84, damp=0.35, circular=False, tail=0.0):
    """Small mono Freeverb-style room: parallel damped combs, then allpasses."""
    combs = (558, 594, 638, 678, 711, 745)
    allpasses = (278, 220, 170, 112)
    src = x + x if circular else x + [0.0] * secs(tail)
    n = len(src)
    acc = [0.0] * n
    for d in combs:
        buf = [0.0] * d
        j = 0
        f = 0.0
        for i in range(n):
            y = buf[j]
            f = y * (1.0 - damp) + f * damp
            buf[j] = src[i] * 0.015 + f * room
            acc[i] += y
            j += 1
            if j == d:
                j = 0
    for d in allpasses:
        buf = [0.0] * d
        j = 0
        for i in range(n):
            b = buf[j]
            v = acc[i]
            buf[j] = v + b * 0.5
            acc[i] = b - v
            j += 1
            if j == d:
                j = 0
    if circular:
        m = len(x)
        return [x[i] + wet * acc[m + i] for i in range(m)]
    dry = x + [0.0] * secs(tail)
    return [dry[i] + wet * acc[i] for i in range(n)]


# ---------------------------------------------------------------- oscillators

TABLE_N = 2048
_MASK = TABLE_N - 1
_SINE = [math.sin(TAU * i / TABLE_N) for i in range(TABLE_N)]
_tables = {}
_HBUCKETS = (1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 48)


def _harmonic_amp(kind, h):
    if kind == "sine":
        return 1.0 if h == 1 else 0.0
    if kind == "saw":
        return 1.0 / h
    if kind == "soft":  # mellow saw
        return 1.0 / h ** 1.7
    if kind == "square":
        return 1.0 / h if h % 2 else 0.0
    if kind == "tri":
        return (1.0 / (h * h)) * (1 if (h // 2) % 2 == 0 else -1) if h % 2 else 0.0
    if kind == "horn":  # squarish with some even harmonics, like a diaphragm horn
        return 1.0 / h if h % 2 else 0.4 / h
    if kind == "reed":
        return 1.0 / h ** 1.2 if h % 2 else 0.5 / h ** 1.4
    raise ValueError(kind)


def _table(kind, maxh):
    key = (kind, maxh)
    t = _tables.get(key)
    if t is None:
        t = [0.0] * TABLE_N
        for h in range(1, maxh + 1):
            a = _harmonic_amp(kind, h)
            if a == 0.0:
                continue
            for i in range(TABLE_N):
                t[i] += a * _SINE[(h * i) & _MASK]
        p = max(abs(v) for v in t)
        t = [v / p for v in t]
        _tables[key] = t
    return t


def osc(kind, freq, n, phase=0.0, fm=None, top=None):
    """Band-limited table oscillator. fm: per-sample frequency multiplier list."""
    top = top or 0.45 * SR
    maxh = max(1, int(top / (freq * (max(fm) if fm else 1.0))))
    maxh = max(b for b in _HBUCKETS if b <= maxh) if maxh < 48 else 48
    tbl = _table(kind, maxh)
    inc = freq * TABLE_N / SR
    p = (phase % 1.0) * TABLE_N
    out = [0.0] * n
    if fm is None:
        for i in range(n):
            ip = int(p)
            fr = p - ip
            a = tbl[ip & _MASK]
            out[i] = a + (tbl[(ip + 1) & _MASK] - a) * fr
            p += inc
            if p >= TABLE_N:
                p -= TABLE_N
    else:
        for i in range(n):
            ip = int(p)
            fr = p - ip
            a = tbl[ip & _MASK]
            out[i] = a + (tbl[(ip + 1) & _MASK] - a) * fr
            p += inc * fm[i]
            if p >= TABLE_N:
                p -= TABLE_N
    return out


def sweep_sine(f0, f1, n, curve=1.0):
    """Sine gliding exponentially from f0 to f1 over n samples."""
    out = [0.0] * n
    ph = 0.0
    for i in range(n):
        u = (i / max(1, n - 1)) ** curve
        f = f0 * (f1 / f0) ** u
        out[i] = math.sin(ph)
        ph += TAU * f / SR
    return out


# ---------------------------------------------------------------- instrument voices

def env_adsr(n_hold, a, d, s, r):
    """Gate held n_hold samples, then release r seconds. Returns the envelope list."""
    na, nd, nr = max(1, secs(a)), max(1, secs(d)), max(1, secs(r))
    env = []
    level = 0.0
    for i in range(n_hold):
        if i < na:
            level = i / na
        elif i < na + nd:
            level = 1.0 - (1.0 - s) * (i - na) / nd
        else:
            level = s
        env.append(level)
    for i in range(nr):
        env.append(level * (1.0 - i / nr) ** 2)
    return env


def v_pad(freq, dur, rng):
    n = secs(dur)
    env = env_adsr(n, 0.35, 0.5, 0.8, 0.7)
    m = len(env)
    a = osc("soft", freq * 2 ** (6 / 1200), m, rng.random(), top=2500)
    b = osc("soft", freq * 2 ** (-6 / 1200), m, rng.random(), top=2500)
    c = osc("sine", freq * 0.5, m, rng.random())
    return [(a[i] + b[i] + 0.5 * c[i]) * env[i] * 0.4 for i in range(m)]


def v_bass(freq, dur, rng):
    n = secs(dur)
    env = env_adsr(n, 0.006, 0.25, 0.65, 0.07)
    m = len(env)
    t = osc("tri", freq, m, 0.0)
    s = osc("soft", freq, m, 0.0, top=1200)
    return [(0.75 * t[i] + 0.35 * s[i]) * env[i] for i in range(m)]


def v_epiano(freq, dur, rng, bright=1.0):
    """Two-operator FM: a soft Rhodes-like bell that decays."""
    n = secs(dur)
    rel = secs(0.25)
    m = n + rel
    out = [0.0] * m
    pc = rng.random() * TAU
    pm = 0.0
    wc = TAU * freq / SR
    wm = TAU * freq / SR
    for i in range(m):
        t = i / SR
        idx = bright * (0.2 + 1.3 * math.exp(-t / 0.18))
        amp = min(1.0, i / 60.0) * math.exp(-t / 0.9)
        if i >= n:
            amp *= (1.0 - (i - n) / rel) ** 2
        out[i] = amp * (math.sin(pc + idx * math.sin(pm)) + 0.15 * math.exp(-t / 0.05) * math.sin(4 * pm))
        pc += wc
        pm += wm
    return out


def v_lead(freq, dur, rng, kind="tri", vib=0.005):
    n = secs(dur)
    env = env_adsr(n, 0.03, 0.2, 0.8, 0.15)
    m = len(env)
    fm = []
    ph = rng.random() * TAU
    for i in range(m):
        t = i / SR
        depth = vib * min(1.0, max(0.0, (t - 0.18) / 0.25))
        fm.append(1.0 + depth * math.sin(ph + TAU * 5.2 * t))
    a = osc(kind, freq, m, 0.0, fm=fm, top=5000)
    b = osc("sine", freq * 2, m, 0.0, fm=fm)
    return [(a[i] + 0.12 * b[i]) * env[i] for i in range(m)]


def v_bell(freq, dur, rng, decay=0.6):
    m = secs(dur)
    partials = ((1.0, 1.0, 1.0), (2.0, 0.35, 0.6), (3.0, 0.12, 0.4), (4.16, 0.08, 0.25))
    out = [0.0] * m
    for ratio, amp, dk in partials:
        f = freq * ratio
        if f > 0.45 * SR:
            continue
        w = TAU * f / SR
        ph = rng.random() * TAU
        tau = decay * dk * SR
        for i in range(m):
            out[i] += amp * math.exp(-i / tau) * math.sin(ph + w * i)
    att = secs(0.004)
    for i in range(min(att, m)):
        out[i] *= i / att
    return out


def v_brass(freq, dur, rng):
    n = secs(dur)
    env = env_adsr(n, 0.035, 0.15, 0.75, 0.2)
    m = len(env)
    fm = [1.0 + 0.004 * math.sin(TAU * 5.5 * i / SR) * min(1.0, i / (0.3 * SR)) for i in range(m)]
    a = osc("saw", freq, m, rng.random(), fm=fm, top=4500)
    a = onepole_lp(a, 2200)
    return [a[i] * env[i] for i in range(m)]


# ---------------------------------------------------------------- drums

def d_kick(rng):
    m = secs(0.45)
    out = [0.0] * m
    ph = 0.0
    for i in range(m):
        t = i / SR
        f = 54 + 95 * math.exp(-t / 0.028)
        out[i] = math.sin(ph) * math.exp(-t / 0.22)
        ph += TAU * f / SR
    click = onepole_lp(noise(secs(0.006), rng), 2500)
    for i, v in enumerate(click):
        out[i] += 0.3 * v * (1 - i / len(click))
    return fade(out, 0.001, 0.05)


def d_snare(rng):
    m = secs(0.3)
    nz = biquad(noise(m, rng), "hp", 500)
    nz = biquad(nz, "lp", 4200)
    out = [0.0] * m
    for i in range(m):
        t = i / SR
        out[i] = 0.55 * nz[i] * math.exp(-t / 0.085) + 0.5 * math.sin(TAU * 185 * t) * math.exp(-t / 0.045)
    return fade(out, 0.001, 0.05)


def d_hat(rng, open_=False):
    m = secs(0.35 if open_ else 0.09)
    nz = biquad(noise(m, rng), "hp", 6500)
    nz = biquad(nz, "lp", 9000)
    tau = 0.11 if open_ else 0.018
    return fade([nz[i] * math.exp(-i / (tau * SR)) for i in range(m)], 0.0005, 0.02)


def d_shaker(rng):
    m = secs(0.12)
    nz = biquad(noise(m, rng), "bp", 5200, 1.2)
    out = []
    for i in range(m):
        t = i / SR
        out.append(nz[i] * min(1.0, t / 0.012) * math.exp(-t / 0.035))
    return fade(out, 0.0, 0.02)


# ---------------------------------------------------------------- song helper

class Song:
    """A loop of bars; voices are rendered into buses and wrap round the loop end."""

    def __init__(self, bpm, bars, beats_per_bar=4, seed=1):
        self.beat = int(round(60.0 * SR / bpm))
        self.bar = self.beat * beats_per_bar
        self.n = self.bar * bars
        self.rng = random.Random(seed)
        self.buses = {}

    def bus(self, name):
        if name not in self.buses:
            self.buses[name] = [0.0] * self.n
        return self.buses[name]

    def at(self, bar, beat):
        return int(round(bar * self.bar + beat * self.beat))

    def play(self, bus, voice, midi, bar, beat, beats, gain, **kw):
        # tiny timing and level humanising keeps the loop from sounding mechanical
        start = self.at(bar, beat) + int(self.rng.gauss(0, 0.003 * SR))
        g = gain * (1.0 + self.rng.uniform(-0.06, 0.06))
        s = voice(midi_freq(midi), beats * self.beat / SR, self.rng, **kw)
        mix(self.bus(bus), s, start, g, wrap=True)

    def hit(self, bus, sample, bar, beat, gain):
        start = self.at(bar, beat) + int(self.rng.gauss(0, 0.002 * SR))
        mix(self.bus(bus), sample, max(0, start), gain * (1.0 + self.rng.uniform(-0.08, 0.08)), wrap=True)


# ---------------------------------------------------------------- music

def music_game():
    """Calm, upbeat driving groove in G major, 120 bpm, 16 bars = 32 s."""
    s = Song(bpm=120, bars=16, seed=101)
    prog = ["G", "D", "Em", "C", "G", "D", "C", "D",
            "Em", "C", "G", "D", "Em", "C", "Am", "D"]
    voicing = {"G": "B3 D4 G4", "D": "A3 D4 F#4", "Em": "B3 E4 G4", "C": "C4 E4 G4", "Am": "A3 C4 E4"}
    roots = {"G": "G2", "D": "D2", "Em": "E2", "C": "C2", "Am": "A2"}
    bass_pat = [(0.0, 0, 0.9), (1.5, 0, 0.4), (2.0, 7, 0.9), (3.0, 12, 0.4), (3.5, 0, 0.4)]
    drums = {"kick": d_kick(s.rng), "snare": d_snare(s.rng), "hat": d_hat(s.rng),
             "ohat": d_hat(s.rng, open_=True)}
    for bar, ch in enumerate(prog):
        v = notes(voicing[ch])
        for m in v:
            s.play("pad", v_pad, m, bar, 0, 4, 0.16)
        for m in v:  # offbeat e-piano stabs
            s.play("keys", v_epiano, m + 12, bar, 1.5, 0.35, 0.10, bright=0.7)
            s.play("keys", v_epiano, m + 12, bar, 3.5, 0.35, 0.08, bright=0.7)
        r = note(roots[ch])
        for beat, off, ln in bass_pat:
            s.play("bass", v_bass, r + off, bar, beat, ln, 0.42)
        s.hit("drums", drums["kick"], bar, 0, 0.85)
        s.hit("drums", drums["kick"], bar, 2, 0.75)
        if bar % 2 == 1:
            s.hit("drums", drums["kick"], bar, 2.5, 0.45)
        s.hit("drums", drums["snare"], bar, 1, 0.42)
        s.hit("drums", drums["snare"], bar, 3, 0.42)
        for e in range(8):
            if bar % 4 == 3 and e == 7:
                s.hit("drums", drums["ohat"], bar, 3.5, 0.10)
            else:
                s.hit("drums", drums["hat"], bar, e * 0.5, 0.13 if e % 2 else 0.08)
        if bar == 15:  # small fill into the loop start
            s.hit("drums", drums["snare"], bar, 3.5, 0.25)
            s.hit("drums", drums["snare"], bar, 3.75, 0.3)
    melody_a = [  # bars 4..7 over G D C D
        (4, [("D5", 1), ("B4", .5), ("D5", .5), ("E5", 1), ("D5", 1)]),
        (5, [("A4", 1.5), ("B4", .5), ("A4", 2)]),
        (6, [("G4", 1), ("E4", .5), ("G4", .5), ("A4", 1), ("C5", 1)]),
        (7, [("B4", 1), ("A4", 1), ("F#4", 2)]),
        (12, [("E5", 1), ("D5", .5), ("B4", .5), ("G4", 1), ("B4", 1)]),
        (13, [("C5", 1.5), ("B4", .5), ("G4", 1), ("E4", 1)]),
        (14, [("A4", 1), ("C5", 1), ("E5", 1), ("D5", 1)]),
        (15, [("D5", 2), ("C5", 1), ("A4", 1)]),
    ]
    for bar, line in melody_a:
        beat = 0.0
        for nm, ln in line:
            s.play("lead", v_lead, note(nm), bar, beat, ln * 0.92, 0.30)
            beat += ln
    arp = [0, 1, 2, 3, 2, 1, 2, 3]
    for bar in range(8, 12):  # bell arpeggios over the middle section
        v = notes(voicing[prog[bar]])
        v = v + [v[0] + 12]
        for e, k in enumerate(arp):
            s.play("keys", v_epiano, v[k] + 12, bar, e * 0.5, 0.45, 0.075 if e % 2 else 0.1)
    pad = biquad(s.bus("pad"), "lp", 1800, circular=True)
    bass = biquad(s.bus("bass"), "lp", 900, circular=True)
    drums_bus = biquad(s.bus("drums"), "lp", 6500, circular=True)
    music = [0.0] * s.n
    for bus, g in ((pad, 1.0), (s.bus("keys"), 1.4), (s.bus("lead"), 1.0)):
        mix(music, bus, 0, g)
    music = reverb(music, wet=0.35, circular=True)
    mix(music, bass, 0, 0.85)
    mix(music, reverb(drums_bus, wet=0.12, circular=True), 0, 0.7)
    music = biquad(music, "hp", 30, circular=True)
    return normalize(remove_dc(music), -3.0)


def music_menu():
    """Gentle, warm loop in C major, 90 bpm, 12 bars = 32 s."""
    s = Song(bpm=90, bars=12, seed=202)
    prog = [("Cmaj7", 4), ("Am7", 4), ("Fmaj7", 4), ("G6", 4),
            ("Cmaj7", 4), ("Em7", 4), ("Fmaj7", 4), ("G", 4),
            ("Am7", 4), ("Fmaj7", 4), ("Dm7", 4), ("Gsus", 2, "G7", 2)]
    voicing = {"Cmaj7": "C4 E4 G4 B4", "Am7": "A3 C4 E4 G4", "Fmaj7": "F3 A3 C4 E4",
               "G6": "G3 B3 D4 E4", "Em7": "E3 G3 B3 D4", "G": "G3 B3 D4 G4",
               "Dm7": "F3 A3 C4 D4", "Gsus": "G3 C4 D4 G4", "G7": "G3 B3 D4 F4"}
    roots = {"Cmaj7": "C2", "Am7": "A1", "Fmaj7": "F1", "G6": "G1", "Em7": "E2",
             "G": "G1", "Dm7": "D2", "Gsus": "G1", "G7": "G1"}
    shaker = d_shaker(s.rng)
    arp = [0, 1, 2, 3, 1, 2, 3, 2]
    for bar, entry in enumerate(prog):
        parts = [(entry[i], entry[i + 1]) for i in range(0, len(entry), 2)]
        beat = 0
        for ch, ln in parts:
            v = notes(voicing[ch])
            for m in v:
                s.play("pad", v_pad, m, bar, beat, ln, 0.13)
            r = note(roots[ch]) + 12
            s.play("bass", v_bass, r, bar, beat, min(2, ln) * 0.95, 0.40)
            if ln == 4:
                s.play("bass", v_bass, r + 7, bar, beat + 2, 1.9, 0.30)
            for e in range(ln * 2):
                k = arp[(beat * 2 + e) % 8]
                s.play("keys", v_epiano, v[k] + 12, bar, beat + e * 0.5, 0.9,
                       0.085 if e % 2 else 0.11, bright=0.6)
            beat += ln
        for e in range(8):
            s.hit("perc", shaker, bar, e * 0.5 + 0.02, 0.05 if e % 2 else 0.03)
    melody = [
        (4, [("E5", 1.5), ("D5", .5), ("C5", 1), ("G4", 1)]),
        (5, [("B4", 2), ("D5", 1), ("E5", 1)]),
        (6, [("A4", 1.5), ("C5", .5), ("E5", 2)]),
        (7, [("D5", 3), (None, 1)]),
        (8, [("C5", 1.5), ("B4", .5), ("A4", 1), ("E5", 1)]),
        (9, [("E5", 1.5), ("D5", .5), ("C5", 2)]),
        (10, [("D5", 1), ("F5", 1), ("E5", 1), ("D5", 1)]),
        (11, [("C5", 2), ("B4", 2)]),
    ]
    for bar, line in melody:
        beat = 0.0
        for nm, ln in line:
            if nm:
                s.play("lead", v_lead, note(nm), bar, beat, ln * 0.95, 0.22, kind="sine", vib=0.004)
            beat += ln
    pad = biquad(s.bus("pad"), "lp", 1500, circular=True)
    bass = biquad(s.bus("bass"), "lp", 700, circular=True)
    perc = biquad(s.bus("perc"), "lp", 7000, circular=True)
    music = [0.0] * s.n
    for bus, g in ((pad, 1.0), (s.bus("keys"), 1.0), (s.bus("lead"), 1.0), (perc, 1.6)):
        mix(music, bus, 0, g)
    music = reverb(music, wet=0.45, room=0.86, circular=True)
    mix(music, bass, 0, 0.75)
    music = biquad(music, "hp", 30, circular=True)
    return normalize(remove_dc(music), -3.0)


def music_level_fail():
    """Short, soft descending phrase in A minor, 60 bpm, 2 bars = 8 s, loops."""
    s = Song(bpm=60, bars=2, seed=303)
    chords = [("A3 C4 E4", "A2", 0, 0), ("F3 A3 C4", "F2", 0, 2),
              ("F3 A3 D4", "D2", 1, 0), ("E3 G#3 B3", "E2", 1, 2)]
    for v, r, bar, beat in chords:
        for m in notes(v):
            s.play("pad", v_pad, m, bar, beat, 2, 0.13)
        s.play("bass", v_bass, note(r), bar, beat, 1.9, 0.24)
    line = [("E5", 1.5), ("D5", .5), ("C5", 1.5), ("B4", .5), ("A4", 1.5), ("F4", .5), ("G#4", 2)]
    beat = 0.0
    for nm, ln in line:
        s.play("keys", v_epiano, note(nm), int(beat // 4), beat % 4, ln * 0.9, 0.32, bright=0.55)
        beat += ln
    pad = biquad(s.bus("pad"), "lp", 1400, circular=True)
    bass = biquad(s.bus("bass"), "lp", 600, circular=True)
    music = [0.0] * s.n
    mix(music, pad, 0, 1.0)
    mix(music, s.bus("keys"), 0, 1.0)
    music = reverb(music, wet=0.45, room=0.86, circular=True)
    mix(music, bass, 0, 1.0)
    return normalize(remove_dc(music), -4.0)


# ---------------------------------------------------------------- engines

def engine(rng, cycle, firings, cycles, pulse_tau, noise_amt, noise_tau, resonances,
           direct, lowcut, top, drive, jitter, level_db, hum=(), rumble=0.0, rumble_band=(300, 1500)):
    """Loop of `cycles` engine cycles: a train of combustion pulses (plus exhaust noise)
    through exhaust resonances. The loop is a whole number of cycles and every filter runs
    circularly, so the end joins the start without a click."""
    n = cycle * cycles
    exc = [0.0] * n
    nz = [0.0] * n
    plen = int(pulse_tau * SR * 9)
    nlen = int(noise_tau * SR * 6)
    for c in range(cycles):
        for off, g in firings:
            pos = c * cycle + off + int(round(rng.gauss(0, jitter * SR)))
            amp = g * (1.0 + rng.gauss(0, 0.07))
            tau = pulse_tau * (1.0 + rng.gauss(0, 0.05)) * SR
            for i in range(plen):
                u = i / tau
                exc[(pos + i) % n] += amp * u * math.exp(1.0 - u)
            for i in range(nlen):
                nz[(pos + i) % n] += amp * rng.gauss(0, 1.0) * math.exp(-i / (noise_tau * SR))
    src = [exc[i] + noise_amt * nz[i] for i in range(n)]
    out = scale(onepole_lp(src, 180, circular=True), direct)
    for f, q, g in resonances:
        mix(out, biquad(src, "bp", f, q, circular=True), 0, g)
    # sharp resonances on firing harmonics ring through the gaps between firings: the hum
    fire_hz = SR * len(firings) / cycle
    for h, q, g in hum:
        mix(out, biquad(src, "bp", fire_hz * h, q, circular=True), 0, g)
    if rumble > 0:
        # mechanical and intake noise that never stops, swelling a little with each firing
        swell = onepole_lp([abs(v) for v in exc], 40, circular=True)
        top_swell = peak(swell) or 1.0
        band = biquad(noise(n, rng), "bp", math.sqrt(rumble_band[0] * rumble_band[1]),
                      math.sqrt(rumble_band[0] * rumble_band[1]) / (rumble_band[1] - rumble_band[0]),
                      circular=True)
        p_out = peak(out) or 1.0
        for i in range(n):
            out[i] += rumble * p_out * band[i] * (0.5 + 0.5 * swell[i] / top_swell)
    if drive > 0:
        p = peak(out)
        out = [math.tanh(drive * v / p) for v in out]
    out = biquad(out, "lp", top, circular=True)
    out = biquad(out, "hp", lowcut, circular=True)
    return normalize(remove_dc(out), level_db)


def engine_car():
    # inline four at ~1080 rpm: two firings per turn, 36 Hz; small cylinder imbalance
    # gives the 9 Hz lump of a real engine
    period = 612
    gains = (1.0, 0.9, 0.97, 0.86)
    firings = [(k * period, gains[k]) for k in range(4)]
    return engine(random.Random(505), cycle=4 * period, firings=firings, cycles=14,
                  pulse_tau=0.0009, noise_amt=0.35, noise_tau=0.004,
                  resonances=[(110, 4.0, 1.4), (260, 3.0, 1.8), (560, 3.0, 1.0), (1200, 3.0, 0.4),
                              (2400, 2.5, 0.1)],
                  hum=[(1, 6, 0.6), (2, 6, 0.8), (3, 6, 0.4)], rumble=0.12,
                  direct=1.0, lowcut=40, top=2500, drive=2.0, jitter=0.0002, level_db=-4.0)


def engine_motorcycle():
    # 45-degree v-twin at ~1100 rpm: firings 315 and 405 crank degrees apart
    cycle = 2400
    firings = [(0, 1.0), (int(round(cycle * 315 / 720)), 0.88)]
    return engine(random.Random(606), cycle=cycle, firings=firings, cycles=13,
                  pulse_tau=0.0014, noise_amt=0.8, noise_tau=0.007,
                  resonances=[(85, 3.0, 1.4), (200, 3.0, 2.0), (450, 3.0, 1.3), (1000, 2.5, 0.5),
                              (2200, 2.0, 0.15)],
                  hum=[(4, 5, 0.6), (6, 5, 0.5), (8, 4, 0.3)], rumble=0.09,
                  direct=1.2, lowcut=35, top=3200, drive=2.4, jitter=0.0006, level_db=-3.5)


def engine_scooter():
    # small two-stroke single at 3000 rpm: one firing per turn, 50 Hz, bright and buzzy
    period = 441
    return engine(random.Random(707), cycle=period, firings=[(0, 1.0)], cycles=72,
                  pulse_tau=0.0007, noise_amt=0.5, noise_tau=0.0025,
                  resonances=[(380, 3.0, 0.8), (820, 4.0, 0.9), (1700, 4.0, 0.45), (3100, 3.0, 0.18)],
                  hum=[(2, 6, 0.5), (3, 5, 0.5), (4, 5, 0.4), (5, 5, 0.3)], rumble=0.08,
                  rumble_band=(800, 3000),
                  direct=0.3, lowcut=80, top=5000, drive=3.5, jitter=0.00015, level_db=-5.0)


# ---------------------------------------------------------------- effects

def whistle():
    """Referee's pea whistle: ~2.9 kHz tone, pea trill flipping between two pitches."""
    rng = random.Random(202)
    n = secs(0.8)
    out = [0.0] * n
    ph = 0.0
    tph = 0.0
    breath = biquad(noise(n, rng), "bp", 2900, 6.0)
    for i in range(n):
        t = i / SR
        rate = 24.0 + 6.0 * math.exp(-t / 0.15)       # pea spins up, then settles
        tph += TAU * rate / SR
        tr = math.tanh(2.5 * math.sin(tph))            # two-tone trill in [-1, 1]
        blow = min(1.0, t / 0.035)
        f = 2900.0 * (0.95 + 0.05 * blow) + 170.0 * tr + 20.0 * math.sin(TAU * 9.0 * t)
        ph += TAU * f / SR
        a = 0.72 + 0.28 * abs(tr)
        out[i] = a * (math.sin(ph) + 0.13 * math.sin(2 * ph + 0.5)) + 0.35 * breath[i] * a
    out = fade(out, 0.02, 0.07)
    out = biquad(out, "lp", 7000)
    return normalize(out, -8.0)


def _woodblock(freq, rng):
    n = secs(0.075)
    out = [0.0] * n
    modes = ((1.0, 1.0, 0.018), (2.58, 0.35, 0.008), (4.3, 0.12, 0.004))
    for ratio, amp, tau in modes:
        w = TAU * freq * ratio / SR
        for i in range(n):
            out[i] += amp * math.sin(w * i) * math.exp(-i / (tau * SR))
    click = onepole_lp(noise(secs(0.003), rng), 4000)
    for i, v in enumerate(click):
        out[i] += 0.25 * v * (1.0 - i / len(click))
    return normalize(fade(out, 0.0004, 0.02), -6.0)


def tick():
    return _woodblock(1250.0, random.Random(303))


def tock():
    return _woodblock(820.0, random.Random(404))


def horn():
    """Dual car horn: two detuned squarish tones near 415 and 520 Hz, soft attack."""
    rng = random.Random(606)
    n = secs(0.6)
    out = [0.0] * n
    for f, g in ((415.0, 1.0), (519.0, 0.85)):
        fm = []
        for i in range(n):
            t = i / SR
            fm.append(0.985 + 0.015 * min(1.0, t / 0.03) + 0.0015 * math.sin(TAU * 31 * t + f))
        w = osc("horn", f, n, rng.random(), fm=fm, top=5000)
        mix(out, w, 0, g)
    out = [math.tanh(1.3 * v) for v in out]
    body = biquad(out, "bp", 2300, 1.5)
    out = biquad(out, "lp", 3600)
    mix(out, body, 0, 0.35)
    out = biquad(out, "hp", 180)
    out = fade(out, 0.02, 0.05)
    return normalize(out, -5.0)


def notification():
    rng = random.Random(1010)
    out = [0.0] * secs(0.65)
    mix(out, v_bell(midi_freq(note("G5")), 0.6, rng, decay=0.35), 0, 0.6)
    mix(out, v_bell(midi_freq(note("C6")), 0.5, rng, decay=0.4), secs(0.11), 0.6)
    out = reverb(out, wet=0.15)
    return normalize(fade(out, 0.001, 0.12), -7.0)


def select():
    rng = random.Random(1111)
    n = secs(0.09)
    a = sweep_sine(980.0, 760.0, n)
    b = osc("tri", 490.0, n, rng.random())
    out = [(a[i] + 0.3 * b[i]) * math.exp(-i / (0.022 * SR)) for i in range(n)]
    return normalize(fade(out, 0.0015, 0.02), -8.0)


def toggle():
    n = secs(0.13)
    out = [0.0] * n
    for start, f in ((0.0, 700.0), (0.045, 1050.0)):
        m = secs(0.07)
        s = [math.sin(TAU * f * i / SR) * math.exp(-i / (0.014 * SR)) for i in range(m)]
        mix(out, s, secs(start), 1.0 if start == 0 else 0.8)
    return normalize(fade(out, 0.001, 0.02), -8.0)


def popup():
    n = secs(0.16)
    a = sweep_sine(480.0, 1320.0, n, curve=0.7)
    out = []
    for i in range(n):
        t = i / SR
        env = min(1.0, t / 0.006) * math.exp(-max(0.0, t - 0.03) / 0.05)
        out.append(a[i] * env)
    return normalize(fade(out, 0.0, 0.03), -8.0)


def car_hit():
    """Thud of the body plus a few crumpling bursts of filtered noise."""
    rng = random.Random(1717)
    n = secs(0.5)
    out = [0.0] * n
    ph = 0.0
    for i in range(n):
        t = i / SR
        f = 68.0 + 70.0 * math.exp(-t / 0.035)
        out[i] = math.sin(ph) * math.exp(-t / 0.1)
        ph += TAU * f / SR
    low = biquad(noise(n, rng), "lp", 500)
    for i in range(n):
        out[i] += 1.6 * low[i] * math.exp(-i / (0.07 * SR))
    for k in range(9):
        start = int((0.004 + 0.24 * (k / 9.0) ** 1.3 + rng.uniform(0, 0.015)) * SR)
        m = secs(rng.uniform(0.02, 0.07))
        burst = biquad(noise(m, rng), "bp", rng.uniform(700, 3200), 1.4)
        amp = 1.3 * (1.0 - k / 11.0)
        burst = [burst[i] * amp * math.exp(-i / (0.3 * m)) for i in range(m)]
        mix(out, burst, start, 1.0)
    for f, g in ((1330.0, 0.05), (2090.0, 0.035)):  # a little panel ring
        for i in range(n):
            out[i] += g * math.sin(TAU * f * i / SR) * math.exp(-i / (0.12 * SR))
    out = biquad(out, "lp", 6000)
    return normalize(fade(out, 0.001, 0.15), -3.0)


def level_complete():
    """Cheerful rising arpeggio into a held C major chord, 2 s."""
    rng = random.Random(1414)
    n = secs(2.0)
    out = [0.0] * n
    arp = ["C5", "E5", "G5", "C6"]
    for k, nm in enumerate(arp):
        f = midi_freq(note(nm))
        mix(out, v_brass(f, 0.12, rng), secs(0.1 * k), 0.45)
        mix(out, v_bell(f, 0.8, rng, decay=0.35), secs(0.1 * k), 0.22)
    t0 = secs(0.48)
    for nm in ("C5", "E5", "G5", "C6"):
        mix(out, v_brass(midi_freq(note(nm)), 1.0, rng), t0, 0.3)
    mix(out, v_bass(midi_freq(note("C3")), 1.0, rng), t0, 0.18)
    for k, nm in enumerate(("G6", "C7", "E7")):
        mix(out, v_bell(midi_freq(note(nm)), 1.0, rng, decay=0.45), t0 + secs(0.07 * k), 0.12)
    out = reverb(out, wet=0.3)[:n]
    return normalize(fade(out, 0.001, 0.35), -3.0)


# ---------------------------------------------------------------- table and output

# id, file, loop, description, builder
SOUNDS = [
    (1, "music_game.wav", True, "game music: calm driving groove, G major, 120 bpm, 32 s", music_game),
    (2, "whistle.wav", False, "referee pea whistle for a mistake", whistle),
    (3, "tick.wav", False, "woodblock tick: indicator on, countdown", tick),
    (4, "tock.wav", False, "woodblock tock: indicator off", tock),
    (5, "engine_car.wav", True, "car engine idle loop, inline four", engine_car),
    (6, "horn.wav", False, "car horn", horn),
    (7, "engine_motorcycle.wav", True, "motorcycle engine idle loop, v-twin", engine_motorcycle),
    (8, "engine_scooter.wav", True, "scooter engine idle loop, two-stroke single", engine_scooter),
    (9, "music_menu.wav", True, "menu music: gentle and warm, C major, 90 bpm, 32 s", music_menu),
    (10, "notification.wav", False, "soft two-note chime for instruction messages", notification),
    (11, "select.wav", False, "button click", select),
    (12, "toggle.wav", False, "switch and settings click", toggle),
    (13, "music_level_fail.wav", True, "level-fail music: soft descending phrase, 8 s", music_level_fail),
    (14, "level_complete.wav", False, "level complete fanfare", level_complete),
    (15, "popup.wav", False, "menu panel pop-up blip", popup),
    (17, "car_hit.wav", False, "car collision thud and crunch", car_hit),
]


def to_pcm(x):
    a = array.array("h", [0]) * len(x)
    for i, v in enumerate(x):
        s = int(round(v * 32767.0))
        a[i] = 32767 if s > 32767 else (-32768 if s < -32768 else s)
    return a


def write_wav(path, pcm):
    tmp = path + ".tmp"
    if sys.byteorder != "little":
        pcm = array.array("h", pcm)
        pcm.byteswap()
    with wave.open(tmp, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm.tobytes())
    os.replace(tmp, path)  # never leave a half-written clip behind


def write_tsv(path):
    tmp = path + ".tmp"
    with open(tmp, "w", encoding="utf-8", newline="\n") as f:
        f.write("id\tfile\tloop\tdescription\n")
        for sid, name, loop, desc, _ in SOUNDS:
            f.write("%d\t%s\t%s\t%s\n" % (sid, name, "yes" if loop else "no", desc))
    os.replace(tmp, path)


def read_wav(path):
    with wave.open(path, "rb") as w:
        assert w.getnchannels() == 1 and w.getsampwidth() == 2, path
        rate = w.getframerate()
        a = array.array("h")
        a.frombytes(w.readframes(w.getnframes()))
    if sys.byteorder != "little":
        a.byteswap()
    return rate, a


# expected duration range in seconds per file
DURATIONS = {
    "music_game.wav": (31.5, 32.5), "music_menu.wav": (31.5, 32.5), "music_level_fail.wav": (7.5, 8.5),
    "whistle.wav": (0.7, 0.9), "tick.wav": (0.03, 0.12), "tock.wav": (0.03, 0.12),
    "engine_car.wav": (1.0, 2.0), "engine_motorcycle.wav": (1.0, 2.0), "engine_scooter.wav": (1.0, 2.0),
    "horn.wav": (0.5, 0.7), "notification.wav": (0.2, 1.0), "select.wav": (0.03, 0.2),
    "toggle.wav": (0.05, 0.25), "popup.wav": (0.08, 0.3), "car_hit.wav": (0.4, 0.6),
    "level_complete.wav": (1.8, 2.2),
}


# loops must hold a whole number of these (engine cycles, music bars) so they join cleanly
LOOP_UNITS = {
    "engine_car.wav": 4 * 612, "engine_motorcycle.wav": 2400, "engine_scooter.wav": 441,
    "music_game.wav": 4 * 11025, "music_menu.wav": 4 * 14700, "music_level_fail.wav": 4 * 22050,
}


def check(out_dir):
    """Reads the written files back and checks level, clipping, seams and durations."""
    problems = []
    rows = []
    total = 0
    for sid, name, loop, _, _ in SOUNDS:
        path = os.path.join(out_dir, name)
        if not os.path.exists(path):
            problems.append("%s: missing" % name)
            continue
        total += os.path.getsize(path)
        rate, a = read_wav(path)
        n = len(a)
        x = [v / 32768.0 for v in a]
        dur = n / rate
        pk = max(abs(v) for v in x)
        rms = math.sqrt(sum(v * v for v in x) / n)
        clipped = sum(1 for v in a if v >= 32767 or v <= -32767)
        diffs = sorted(abs(x[i + 1] - x[i]) for i in range(n - 1))
        p99 = diffs[int(0.99 * (len(diffs) - 1))]
        zcr = sum(1 for i in range(n - 1) if (x[i] < 0) != (x[i + 1] < 0)) * rate / (2.0 * n)
        dc = sum(x) / n
        if loop:
            # the jump and the bend across the seam must look like any other pair of samples
            seam = abs(x[0] - x[-1])
            bends = sorted(abs(x[i + 1] - 2 * x[i] + x[i - 1]) for i in range(1, n - 1))
            b99 = bends[int(0.99 * (len(bends) - 1))]
            bend = max(abs(x[1] - 2 * x[0] + x[-1]), abs(x[0] - 2 * x[-1] + x[-2]))
            seam_ok = seam <= max(p99, 0.002) and bend <= max(b99, 0.002)
            edge = "seam %.4f bend %.4f (p99 %.4f %.4f)" % (seam, bend, p99, b99)
        else:
            seam = max(abs(x[0]), abs(x[-1]))
            seam_ok = seam < 0.005
            edge = "edges %.4f" % seam
        if loop and n % LOOP_UNITS[name]:
            problems.append("%s: %d samples is not a whole number of %d-sample cycles"
                            % (name, n, LOOP_UNITS[name]))
        lo, hi = DURATIONS[name]
        if not (lo <= dur <= hi):
            problems.append("%s: duration %.3f s outside %.2f-%.2f" % (name, dur, lo, hi))
        if clipped:
            problems.append("%s: %d clipped samples" % (name, clipped))
        if pk > 0.75:
            problems.append("%s: peak %.1f dBFS above -2.5" % (name, db(pk)))
        if db(rms) < -32:
            problems.append("%s: too quiet (RMS %.1f dBFS)" % (name, db(rms)))
        if not seam_ok:
            problems.append("%s: %s" % (name, "loop seam jumps" if loop else "does not start/end at silence"))
        if abs(dc) > 0.01:
            problems.append("%s: DC offset %.4f" % (name, dc))
        rows.append((sid, name, "yes" if loop else "no", rate, dur, db(pk), db(rms), zcr, edge,
                     "ok" if seam_ok else "BAD"))
    print("%-3s %-22s %-4s %6s %8s %7s %7s %7s  %s" %
          ("id", "file", "loop", "rate", "dur s", "peak", "rms", "~Hz", "edges/seam"))
    for r in rows:
        print("%-3d %-22s %-4s %6d %8.3f %7.1f %7.1f %7.0f  %s %s" % r)
    print("total size: %.2f MB" % (total / 1e6))
    if total > 8e6:
        problems.append("total size %.2f MB above 8 MB" % (total / 1e6))
    return problems


def main(argv):
    out_dir = DEFAULT_OUT
    only = None
    check_only = False
    i = 0
    while i < len(argv):
        if argv[i] == "--out":
            out_dir = argv[i + 1]
            i += 1
        elif argv[i] == "--only":
            only = set(argv[i + 1].split(","))
            i += 1
        elif argv[i] == "--check":
            check_only = True
        else:
            print(__doc__)
            return 2
        i += 1
    os.makedirs(out_dir, exist_ok=True)
    if not check_only:
        for sid, name, loop, desc, build in SOUNDS:
            if only and name not in only and name[:-4] not in only:
                continue
            sys.stdout.write("rendering %-22s" % name)
            sys.stdout.flush()
            x = build()
            write_wav(os.path.join(out_dir, name), to_pcm(x))
            sys.stdout.write(" %6.2f s\n" % (len(x) / SR))
        write_tsv(os.path.join(out_dir, "sounds.tsv"))
    problems = check(out_dir)
    for p in problems:
        print("PROBLEM:", p)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
