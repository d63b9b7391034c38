#!/usr/bin/python3
"""Proof pages for the Devanagari columns of the language file.

For the chosen keys it renders, line by line, the Preeti text of
assets/Languages.txt with assets/fonts/preeti.ttf and the Unicode text of
strings.tsv with Noto Sans Devanagari (HarfBuzz-shaped), so the two pictures
can be compared by eye.

    /usr/bin/python3 tools/lang/proof.py [--lang Nepali|Hindi] [--out DIR] [KEY ...]

Without keys every key is drawn, 40 to a page.
"""

import argparse
import os
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_language as bl  # noqa: E402

PREETI_FONT = os.path.join(bl.ROOT, "assets", "fonts", "preeti.ttf")
UNICODE_FONT = "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf"
PER_PAGE = 40


def render(font, lines, path):
    text_path = path + ".txt"
    with open(text_path, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")
    subprocess.run(["hb-view", "--font-file", font, "--font-size", "36", "--margin", "12",
                    "--text-file", text_path, "-O", "png", "-o", path], check=True)
    os.unlink(text_path)


def main(argv=None):
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--lang", default="Nepali", choices=["Nepali", "Hindi"])
    parser.add_argument("--out", default="/tmp/lang-proof")
    parser.add_argument("keys", nargs="*")
    args = parser.parse_args(argv)

    column = bl.SOURCE_HEADER.index(args.lang)
    source = {fields[0]: fields for _, fields in bl.read_table(bl.SOURCE)}
    with open(bl.TARGET, encoding="utf-8") as f:
        built = bl.parse_language_file(f.read())
    preeti = next(table for name, table in built.items() if name.startswith(args.lang))

    keys = args.keys or list(source)
    missing = [k for k in keys if k not in source or k not in preeti]
    if missing:
        sys.exit("proof: unknown keys: %s" % ", ".join(missing))
    os.makedirs(args.out, exist_ok=True)
    for page in range(0, len(keys), PER_PAGE):
        chunk = keys[page:page + PER_PAGE]
        # Placeholders and size directives are not drawn by the game either.
        left = [preeti[k].partition("~")[0] for k in chunk]
        right = [source[k][column].partition("~")[0] for k in chunk]
        n = page // PER_PAGE + 1
        render(PREETI_FONT, left, os.path.join(args.out, "%s-%02d-preeti.png" % (args.lang, n)))
        render(UNICODE_FONT, right, os.path.join(args.out, "%s-%02d-unicode.png" % (args.lang, n)))
        with open(os.path.join(args.out, "%s-%02d-keys.txt" % (args.lang, n)), "w", encoding="utf-8") as f:
            f.write("\n".join(chunk) + "\n")
    print("proof: %d keys in %s" % (len(keys), args.out))


if __name__ == "__main__":
    main()
