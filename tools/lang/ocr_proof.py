#!/usr/bin/env python3
"""OCR check of proof pages: reads each page with tesseract and compares the Devanagari it finds
with the Unicode source texts of the keys on that page (tools/lang/strings.tsv).

    Tarnwick lang proof --out /tmp/proof-n --lang n
    python3 tools/lang/ocr_proof.py /tmp/proof-n n

Prints one line per page (similarity 0..1 of the Devanagari letters, in reading order) and the mean.
OCR misreads correct text now and then, so compare the figure with the HarfBuzz rendering check of
tools/fonts/render_check.py rather than reading it as a pass mark.
"""
import csv, difflib, glob, os, subprocess, sys

HERE = os.path.dirname(os.path.abspath(__file__))

def devanagari(s):
    return "".join(c for c in s if "\u0900" <= c <= "\u097F")

def main():
    folder, lang = sys.argv[1], sys.argv[2]
    col = {"n": "Nepali", "h": "Hindi"}[lang]
    ocr_lang = {"n": "nep", "h": "hin"}[lang]
    rows = list(csv.DictReader(open(os.path.join(HERE, "strings.tsv"), encoding="utf-8"), delimiter="\t"))
    # The proof pages follow the language file's key order, which is the table's order.
    per_page = 16
    pages = sorted(glob.glob(os.path.join(folder, "page-*.png")))
    scores = []
    for i, page in enumerate(pages):
        keys = rows[i * per_page:(i + 1) * per_page]
        expected = devanagari("".join(r[col] for r in keys))
        if not expected:
            continue
        out = subprocess.run(["tesseract", page, "-", "-l", ocr_lang, "--psm", "6"], capture_output=True, text=True).stdout
        got = devanagari(out)
        score = difflib.SequenceMatcher(None, expected, got, autojunk=False).ratio()
        scores.append(score)
        print(f"{os.path.basename(page)}  {score:.3f}  ({len(expected)} letters)")
    if scores:
        print(f"mean {sum(scores) / len(scores):.3f} over {len(scores)} pages")

if __name__ == "__main__":
    main()
