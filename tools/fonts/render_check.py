#!/usr/bin/python3
"""Compare the Preeti font's rendering with HarfBuzz-shaped Unicode, by OCR.

For each text: (a) its Preeti keys drawn with assets/fonts/preeti.ttf (the
font has no shaping tables, so this is what the game's glyph-by-glyph loop
draws), (b) the Unicode text shaped with Noto Sans Devanagari. Both PNGs go
to the output folder, tesseract reads both, and the script prints the two
readings and how close each is to the text (difflib ratio, 1.0 = same).
OCR misreads correct text now and then: read the averages, and look at the
PNGs where the two readings differ.

    /usr/bin/python3 tools/fonts/render_check.py                 # the test words
    /usr/bin/python3 tools/fonts/render_check.py --lang hin TEXT...
    options: --font assets/fonts/preetibd.ttf  --out DIR  --size 64  --sheet
"""

import argparse
import difflib
import os
import subprocess
import sys
import unicodedata

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
sys.path.insert(0, os.path.join(ROOT, "tools", "preeti"))
import preeti  # noqa: E402

NOTO = {
    "regular": "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf",
    "bold": "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Bold.ttf",
}
HB_LANG = {"nep": "ne", "hin": "hi"}


def render(font, text, png, size, lang=None):
    cmd = ["hb-view", "--font-size=%d" % size, "--margin=24", "--background=#FFFFFF",
           "--foreground=#000000", "-O", "png", "-o", png]
    if lang:
        cmd.append("--language=" + lang)
    cmd += [font, text]
    subprocess.run(cmd, check=True)


def ocr(png, lang):
    r = subprocess.run(["tesseract", png, "stdout", "-l", lang, "--psm", "7"],
                       capture_output=True, text=True)
    return " ".join(r.stdout.split())


def _norm(s):
    return unicodedata.normalize("NFC", "".join(s.split()))


def similarity(a, b):
    return difflib.SequenceMatcher(None, _norm(a), _norm(b)).ratio()


def test_words():
    words = []
    with open(os.path.join(ROOT, "tools", "preeti", "testwords.tsv"), encoding="utf-8") as f:
        for line in f:
            if line.startswith("#") or not line.strip():
                continue
            parts = line.rstrip("\n").split("\t")
            if len(parts) > 2 and parts[2] == "p2u":
                continue
            w = parts[0]
            if "{{" in w or not any("\u0900" <= c <= "\u097f" for c in w) or w in words:
                continue
            words.append(w)
    return words


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("texts", nargs="*")
    ap.add_argument("--lang", default="nep", choices=sorted(HB_LANG))
    ap.add_argument("--font", default=os.path.join(ROOT, "assets", "fonts", "preeti.ttf"))
    ap.add_argument("--out", default="/tmp/render_check")
    ap.add_argument("--size", type=int, default=64)
    ap.add_argument("--sheet", action="store_true", help="also render all texts as one proof line pair")
    a = ap.parse_args()
    os.makedirs(a.out, exist_ok=True)
    noto = NOTO["bold"] if "bd" in os.path.basename(a.font) else NOTO["regular"]
    texts = a.texts or test_words()
    tot_p = tot_u = tot_pu = 0.0
    print("%-3s %-16s %-16s %-16s %5s %5s %5s" % ("#", "text", "OCR preeti", "OCR unicode", "p/t", "u/t", "p/u"))
    for i, text in enumerate(texts):
        keys = preeti.unicode_to_preeti(text)
        pp = os.path.join(a.out, "%03d_preeti.png" % i)
        up = os.path.join(a.out, "%03d_unicode.png" % i)
        render(a.font, keys, pp, a.size)
        render(noto, text, up, a.size, HB_LANG[a.lang])
        op, ou = ocr(pp, a.lang), ocr(up, a.lang)
        sp, su, spu = similarity(op, text), similarity(ou, text), similarity(op, ou)
        tot_p, tot_u, tot_pu = tot_p + sp, tot_u + su, tot_pu + spu
        flag = "" if sp >= su - 0.01 else "  <-- preeti reads worse"
        print("%-3d %-16s %-16s %-16s %5.2f %5.2f %5.2f%s" % (i, text, op, ou, sp, su, spu, flag))
    n = max(1, len(texts))
    print("mean similarity to the text: preeti %.3f, unicode %.3f; preeti vs unicode OCR %.3f (%d texts)"
          % (tot_p / n, tot_u / n, tot_pu / n, len(texts)))
    if a.sheet:
        lines_u, lines_p = [], []
        for k in range(0, len(texts), 6):
            chunk = texts[k:k + 6]
            lines_u.append("  ".join(chunk))
            lines_p.append("  ".join(preeti.unicode_to_preeti(t) for t in chunk))
        render(a.font, "\n".join(lines_p), os.path.join(a.out, "sheet_preeti.png"), a.size)
        render(noto, "\n".join(lines_u), os.path.join(a.out, "sheet_unicode.png"), a.size, HB_LANG[a.lang])
        print("proof sheets in", a.out)


if __name__ == "__main__":
    main()
