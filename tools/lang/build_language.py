#!/usr/bin/python3
"""Builds assets/Languages.txt from tools/lang/strings.tsv.

strings.tsv holds every text key with its English, Nepali and Hindi text, the
Devanagari in Unicode.  The game's language file keeps Nepali and Hindi in the
ASCII form of the Preeti font, so those two columns go through
tools/preeti/preeti.py.  Placeholders ("{{sec}}") and size directives ("~m80")
are split out first: Preeti uses "{", "}" and "~" as letters.

    /usr/bin/python3 tools/lang/build_language.py           # write the file
    /usr/bin/python3 tools/lang/build_language.py --check   # fail if it is stale

Any fault in the table stops the build with every faulty line listed; the old
language file is left as it was.
"""

import argparse
import os
import re
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
SOURCE = os.path.join(HERE, "strings.tsv")
TARGET = os.path.join(ROOT, "assets", "Languages.txt")

SOURCE_HEADER = ["key", "English", "Nepali", "Hindi"]
# The game reads the font "fonts/preeti" at 110 % for both Devanagari columns.
OUTPUT_HEADER = "Key\tEnglish\tNepali~preeti-110\tHindi~preeti-110"
PREETI_COLUMNS = (2, 3)

PLACEHOLDER = re.compile(r"\{\{([^{}]*)\}\}")
PLACEHOLDER_NAMES = {"number", "num", "number_1", "number_2", "num1", "num2",
                     "sec", "lvl", "Level"}
# "m" + percentage of the designed size, or an absolute size.
DIRECTIVE = re.compile(r"^(?:m[0-9]+|[0-9]+)$")
DEVANAGARI = re.compile(r"[\u0900-\u097F\uA8E0-\uA8FF]")
# Numbers are drawn digit by digit through these keys.  The Preeti font draws
# "(" at the "-" key and a hyphen at the en dash, so the minus sign is "\u2013".
PREETI_DIGITS = {"0": ")", "1": "!", "2": "@", "3": "#", "4": "$",
                 "5": "%", "6": "^", "7": "&", "8": "*", "9": "(", "-": "\u2013"}


class TableError(Exception):
    def __init__(self, problems):
        super().__init__("\n".join(problems))
        self.problems = problems


def load_converter():
    sys.path.insert(0, os.path.join(ROOT, "tools", "preeti"))
    try:
        from preeti import unicode_to_preeti
    except ImportError as e:
        sys.exit("build_language: cannot import tools/preeti/preeti.py: %s" % e)
    finally:
        sys.path.pop(0)
    return unicode_to_preeti


def read_table(path):
    """Returns the data rows as (line number, fields); raises on a bad header."""
    with open(path, encoding="utf-8", newline="") as f:
        data = f.read()
    if data.startswith("\ufeff"):
        data = data[1:]
    lines = data.split("\n")
    if lines and lines[-1] == "":
        lines.pop()
    if not lines or lines[0].rstrip("\r").split("\t") != SOURCE_HEADER:
        raise TableError(["%s:1: header must be %s" % (path, "\\t".join(SOURCE_HEADER))])
    rows = []
    for number, line in enumerate(lines[1:], start=2):
        if "\r" in line:
            raise TableError(["%s:%d: CR in line (save with LF line ends)" % (path, number)])
        rows.append((number, line.split("\t")))
    return rows


def split_directive(text):
    """'text~m80' -> ('text', 'm80'); 'text' -> ('text', None)."""
    if "~" not in text:
        return text, None
    body, _, directive = text.partition("~")
    if not DIRECTIVE.match(directive):
        raise ValueError("size directive %r does not parse (want ~m<percent> or ~<size>)" % directive)
    return body, directive


def placeholders(text):
    names = PLACEHOLDER.findall(text)
    bad = [n for n in names if n not in PLACEHOLDER_NAMES]
    if bad:
        raise ValueError("unknown placeholder %s" % ", ".join("{{%s}}" % n for n in bad))
    rest = PLACEHOLDER.sub("", text)
    if "{{" in rest or "}}" in rest:
        raise ValueError("unbalanced {{ or }}")
    return sorted(names)


def to_preeti(body, convert):
    """Converts the Devanagari around the placeholders, leaving them as they are."""
    out = []
    pos = 0
    for m in PLACEHOLDER.finditer(body):
        out.append(_convert_piece(body[pos:m.start()], convert))
        out.append(m.group(0))
        pos = m.end()
    out.append(_convert_piece(body[pos:], convert))
    # A reph or vowel sign touching a placeholder would run into its braces.
    for i in range(1, len(out), 2):
        if out[i - 1].endswith(("{", "}")) or out[i + 1].startswith(("{", "}")):
            raise ValueError("converted text touches placeholder %s with a brace; add a space" % out[i])
    return "".join(out)


def _convert_piece(piece, convert):
    if piece == "" or piece.isspace():
        return piece
    converted = convert(piece)
    left = DEVANAGARI.findall(converted)
    if left:
        raise ValueError("converter left Unicode Devanagari %r in %r -> %r"
                         % ("".join(left), piece, converted))
    if "~" in converted:
        raise ValueError("converter output %r contains '~', which the game reads as a size directive" % converted)
    if "\t" in converted or "\n" in converted or "\r" in converted:
        raise ValueError("converter output %r contains a TAB or line break" % converted)
    return converted


def build(rows, convert, source="strings.tsv"):
    """Returns the language file text for the rows; raises TableError listing every fault."""
    problems = []
    seen = {}
    out = [OUTPUT_HEADER]
    width = len(SOURCE_HEADER)
    for number, fields in rows:
        where = "%s:%d" % (source, number)
        if len(fields) == 1 and fields[0] == "":
            continue
        key = fields[0]
        if len(fields) > width:
            problems.append("%s: %r has %d fields, more than the %d languages"
                            % (where, key, len(fields) - 1, width - 1))
            continue
        if len(fields) < width:
            problems.append("%s: %r has no %s text" % (where, key, SOURCE_HEADER[len(fields)]))
            continue
        if key == "" or key != key.strip():
            problems.append("%s: key %r is empty or has white space around it" % (where, key))
            continue
        if key in seen:
            problems.append("%s: key %r repeats line %d" % (where, key, seen[key]))
            continue
        seen[key] = number
        try:
            out.append("\t".join([key] + _row_texts(key, fields, convert)))
        except ValueError as e:
            problems.append("%s: %r: %s" % (where, key, e))
    for digit in PREETI_DIGITS:
        if digit not in seen:
            problems.append("%s: digit key %r is missing" % (source, digit))
    if problems:
        raise TableError(problems)
    return "\n".join(out) + "\n"


def _row_texts(key, fields, convert):
    texts = []
    expected_names = None
    for column in range(1, len(SOURCE_HEADER)):
        language = SOURCE_HEADER[column]
        text = fields[column]
        if text == "":
            raise ValueError("empty %s text" % language)
        if text.strip() and text != text.strip():
            raise ValueError("%s text has white space at its ends" % language)
        body, directive = split_directive(text)
        if body == "":
            raise ValueError("%s text is only a size directive" % language)
        names = placeholders(body)
        if expected_names is None:
            expected_names = names
        elif names != expected_names:
            raise ValueError("%s placeholders %s differ from English %s" % (language, names, expected_names))
        if column in PREETI_COLUMNS:
            body = to_preeti(body, convert)
            if key in PREETI_DIGITS and body != PREETI_DIGITS[key]:
                raise ValueError("%s digit converts to %r, the font draws it at %r"
                                 % (language, body, PREETI_DIGITS[key]))
        elif DEVANAGARI.search(body):
            raise ValueError("English text contains Devanagari")
        texts.append(body if directive is None else body + "~" + directive)
    return texts


def parse_language_file(text):
    """Reads the language file the way the game does: {language: {key: text}}."""
    lines = text.split("\n")
    names = lines[0].split("\t")[1:]
    tables = [dict() for _ in names]
    for line in lines[1:]:
        fields = line.split("\t")
        for i in range(min(len(fields) - 1, len(names))):
            tables[i][fields[0]] = fields[i + 1]
    return dict(zip(names, tables))


def write_atomic(path, text):
    folder = os.path.dirname(path)
    os.makedirs(folder, exist_ok=True)
    fd, tmp = tempfile.mkstemp(prefix=".Languages.", dir=folder)
    try:
        with os.fdopen(fd, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)
        os.replace(tmp, path)
    except BaseException:
        os.unlink(tmp)
        raise


def main(argv=None):
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--source", default=SOURCE)
    parser.add_argument("--output", default=TARGET)
    parser.add_argument("--check", action="store_true",
                        help="do not write; fail when the output differs from a fresh build")
    args = parser.parse_args(argv)

    convert = load_converter()
    try:
        text = build(read_table(args.source), convert, os.path.basename(args.source))
    except TableError as e:
        for p in e.problems:
            print("error: " + p, file=sys.stderr)
        print("build_language: %d fault(s); %s not written" % (len(e.problems), args.output), file=sys.stderr)
        return 1

    tables = parse_language_file(text)
    count = len(tables["English"])
    if args.check:
        try:
            with open(args.output, encoding="utf-8", newline="") as f:
                current = f.read()
        except OSError as e:
            print("build_language: %s" % e, file=sys.stderr)
            return 1
        if current != text:
            print("build_language: %s is stale; run tools/lang/build_language.py" % args.output, file=sys.stderr)
            return 1
        print("build_language: %s is up to date (%d keys)" % (args.output, count))
        return 0
    write_atomic(args.output, text)
    print("build_language: wrote %s (%d keys)" % (args.output, count))
    return 0


if __name__ == "__main__":
    sys.exit(main())
