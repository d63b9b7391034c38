#!/usr/bin/python3
"""Checks of the language file build: /usr/bin/python3 -m unittest tools/lang/test_build_language.py"""

import os
import sys
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_language as bl  # noqa: E402

DIGITS = "०१२३४५६७८९"


def fake_convert(text):
    """Stands in for the Preeti converter; refuses what must never reach it."""
    assert "{" not in text and "}" not in text and "~" not in text, text
    out = []
    for ch in text:
        if ch in DIGITS:
            out.append(")!@#$%^&*("[DIGITS.index(ch)])
        elif ch == "-":
            out.append("\u2013")
        elif "\u0900" <= ch <= "\u097F":
            out.append("k")
        else:
            out.append(ch)
    return "".join(out)


def digit_rows(start=100):
    rows = [(start + i, [str(i), str(i), DIGITS[i], DIGITS[i]]) for i in range(10)]
    rows.append((start + 10, ["-", "-", "-", "-"]))
    return rows


def build(*rows, convert=fake_convert):
    return bl.parse_language_file(bl.build(list(rows) + digit_rows(), convert))


class BuildTests(unittest.TestCase):
    def test_table_faults_stop_the_build(self):
        cases = [
            ("repeated key", [(2, ["Exit", "Exit", "क", "क"]), (3, ["Exit", "Quit", "ख", "ख"])], "repeats line 2"),
            ("too many fields", [(2, ["Exit", "Exit", "क", "क", "extra"])], "more than the 3 languages"),
            ("missing Hindi", [(2, ["Exit", "Exit", "क"])], "no Hindi text"),
            ("empty Nepali", [(2, ["Exit", "Exit", "", "क"])], "empty Nepali text"),
            ("directive not a number", [(2, ["Exit", "Exit~m8x", "क", "क"])], "does not parse"),
            ("directive empty", [(2, ["Exit", "Exit", "क~", "क"])], "does not parse"),
            ("only a directive", [(2, ["Exit", "~m80", "क", "क"])], "only a size directive"),
            ("unknown placeholder", [(2, ["t", "{{secs}}", "{{secs}}", "{{secs}}"])], "unknown placeholder"),
            ("placeholders differ", [(2, ["t", "{{sec}} s", "क", "{{sec}} क"])], "differ from English"),
            ("unbalanced braces", [(2, ["t", "{{sec} s", "क", "क"])], "unbalanced"),
            ("Devanagari in English", [(2, ["t", "क", "क", "क"])], "English text contains Devanagari"),
        ]
        for name, rows, message in cases:
            with self.subTest(name):
                with self.assertRaises(bl.TableError) as caught:
                    bl.build(rows + digit_rows(), fake_convert)
                self.assertIn(message, str(caught.exception))

    def test_every_fault_is_listed(self):
        rows = [(2, ["a", "", "क", "क"]), (3, ["b", "b", "क", "क", "x"])]
        with self.assertRaises(bl.TableError) as caught:
            bl.build(rows + digit_rows(), fake_convert)
        self.assertEqual(2, len(caught.exception.problems))

    def test_missing_digit_key_is_a_fault(self):
        rows = [r for r in digit_rows() if r[1][0] != "7"]
        with self.assertRaises(bl.TableError) as caught:
            bl.build(rows, fake_convert)
        self.assertIn("'7' is missing", str(caught.exception))

    def test_digit_that_converts_wrongly_is_a_fault(self):
        def bad_zero(text):
            return "0" if text == "०" else fake_convert(text)
        with self.assertRaises(bl.TableError) as caught:
            bl.build(digit_rows(), bad_zero)
        self.assertIn("the font draws it at ')'", str(caught.exception))

    def test_converter_output_that_breaks_the_file_is_a_fault(self):
        for name, bad in [("tilde", "a~b"), ("tab", "a\tb"), ("unconverted", "aक")]:
            with self.subTest(name):
                with self.assertRaises(bl.TableError):
                    bl.build([(2, ["t", "t", "क", "क"])] + digit_rows(), lambda s, bad=bad: bad if s == "क" else fake_convert(s))

    def test_placeholders_and_directives_pass_through(self):
        tables = build((2, ["LevelNumComplete", "Level {{lvl}} Complete~m80", "लेभल {{lvl}} पूरा~m80", "{{lvl}}~40"]))
        self.assertEqual("Level {{lvl}} Complete~m80", tables["English"]["LevelNumComplete"])
        self.assertEqual("kkkk {{lvl}} kkkk~m80", tables["Nepali~preeti-110"]["LevelNumComplete"])
        self.assertEqual("{{lvl}}~40", tables["Hindi~preeti-110"]["LevelNumComplete"])

    def test_file_layout(self):
        text = bl.build([(2, ["blank", " ", " ", " "])] + digit_rows(), fake_convert)
        lines = text.split("\n")
        self.assertEqual("Key\tEnglish\tNepali~preeti-110\tHindi~preeti-110", lines[0])
        self.assertNotIn("\r", text)
        self.assertTrue(text.endswith("\n"))
        self.assertEqual("blank\t \t \t ", lines[1])
        self.assertEqual("0\t0\t)\t)", lines[2])


if __name__ == "__main__":
    unittest.main()
