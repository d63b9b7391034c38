#!/usr/bin/env python3
"""OCR check of proof pages: reads each page with tesseract and compares the Devanagari it finds
with the Unicode source texts of the keys on that page (tools/lang/strings.tsv).

    Tarnwick lang proof --out /tmp/proof-n --lang n
    python3 tools/lang/ocr_proof.py /tmp/proof-n n

Beside each page it OCRs two HarfBuzz renderings (hb-view) of the same texts: the Unicode source in
Noto Sans Devanagari (how well OCR reads correct text) and the stored Preeti text in the game's own
font (how well OCR reads that font's letter forms), so the game's figure has something to stand against.
Prints one line per page (similarity 0..1 of the Devanagari letters, in reading order) and the mean.
OCR misreads correct text now and then, so compare the figure with the HarfBuzz rendering check of
tools/fonts/render_check.py rather than reading it as a pass mark.
"""
import csv, difflib, glob, os, subprocess, sys, tempfile

NOTO = "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf"

HERE = os.path.dirname(os.path.abspath(__file__))

def devanagari(s):
    return "".join(c for c in s if "\u0900" <= c <= "\u097F")

def ocr(png, lang):
    return subprocess.run(["tesseract", png, "-", "-l", lang, "--psm", "6"], capture_output=True, text=True).stdout

def reference(texts, lang, font=NOTO):
    """OCR of the texts shaped by HarfBuzz in a font, one line each, at the proof pages' size."""
    with tempfile.TemporaryDirectory() as d:
        src, png = os.path.join(d, "t.txt"), os.path.join(d, "t.png")
        with open(src, "w", encoding="utf-8") as f:
            f.write("\n".join(t.replace("\n", " ") for t in texts if t.strip()) + "\n")
        subprocess.run(["hb-view", "--font-size=26", "--margin=16", f"--text-file={src}", "-o", png, font], check=True, capture_output=True)
        return ocr(png, lang)

def main():
    folder, lang = sys.argv[1], sys.argv[2]
    col = {"n": "Nepali", "h": "Hindi"}[lang]
    ocr_lang = {"n": "nep", "h": "hin"}[lang]
    rows = list(csv.DictReader(open(os.path.join(HERE, "strings.tsv"), encoding="utf-8"), delimiter="\t"))
    # The same texts as the game stores them (Preeti's ASCII layout), for HarfBuzz in the game's own font.
    assets = os.path.join(HERE, "..", "..", "assets")
    ascii_rows = list(csv.reader(open(os.path.join(assets, "Languages.txt"), encoding="utf-8"), delimiter="\t", quoting=csv.QUOTE_NONE))[1:]
    ascii_col = {"n": 2, "h": 3}[lang]
    preeti = os.path.join(assets, "fonts", "preeti.ttf")
    # The proof pages follow the language file's key order, which is the table's order.
    per_page = 16
    pages = sorted(glob.glob(os.path.join(folder, "page-*.png")))
    scores = []
    for i, page in enumerate(pages):
        keys = rows[i * per_page:(i + 1) * per_page]
        expected = devanagari("".join(r[col] for r in keys))
        if not expected:
            continue
        # The pages carry English key labels; with English in the model they are read as Latin and dropped.
        got = devanagari(ocr(page, ocr_lang + "+eng"))
        ref = devanagari(reference([r[col] for r in keys], ocr_lang))
        same_font = devanagari(reference([r[ascii_col] for r in ascii_rows[i * per_page:(i + 1) * per_page] if len(r) > ascii_col], ocr_lang, preeti))
        ratio = lambda got_: difflib.SequenceMatcher(None, expected, got_, autojunk=False).ratio()
        score, ref_score, font_score = ratio(got), ratio(ref), ratio(same_font)
        scores.append((score, ref_score, font_score))
        print(f"{os.path.basename(page)}  game {score:.3f}  harfbuzz-noto {ref_score:.3f}  harfbuzz-preeti {font_score:.3f}  ({len(expected)} letters)")
    if scores:
        n = len(scores)
        mean = lambda k: sum(t[k] for t in scores) / n
        print(f"mean: game {mean(0):.3f}, harfbuzz-noto {mean(1):.3f}, harfbuzz-preeti {mean(2):.3f} over {n} pages")

if __name__ == "__main__":
    main()
