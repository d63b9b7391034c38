/*
 * Fills one shared window in two ways: with the study material of a rule, or with the ranked list
 * of broken rules. ShowFor and ShowMyMistakes both get the panel from Ensure, empty Content, set
 * the title and lay out new widgets from the top down. A row of the list calls ShowFor, and the
 * header button leads back to the list. Rule keys come from the caller or MistakeLog, the material
 * from MistakeLinks and the question bank.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.WrittenTest;

namespace Tarnwick.Review;

/// <summary>
/// The study window of a broken rule, over whatever screen is open: the questions of the bank that teach it with
/// their right answers, and its sign; "My mistakes" lists the learner's recent mistakes by rule, each opening
/// its own study window.
/// </summary>
public sealed class ReviewPanel : Component
{
    public const string CanvasName = "ReviewCanvas";
    public Transform? Content;
    public TextView? Title;
    static readonly Color AnswerColour = new(0.86f, 0.96f, 0.88f, 1f);

    /// <summary>
    /// Reuses the scene's panel or builds it on first need; null means that there is no active
    /// scene to build in, and the callers then return false.
    /// </summary>
    static ReviewPanel? Ensure()
    {
        // Closing only deactivates the canvas, so the search has to take in inactive objects;
        // otherwise each reopening would build another window.
        var existing = SceneManager.FindObjectOfType<ReviewPanel>(true);
        if (existing != null && !existing.IsDestroyed) { existing.Entity.SetActive(true); return existing; }
        if (SceneManager.ActiveScene == null) return null;
        var canvas = UIFactory.CreateCanvas(CanvasName, 70);
        var dim = UIFactory.CreateOverlay(canvas.Transform, "PanelReview");
        var p = canvas.Entity.AddComponent<ReviewPanel>();
        var card = UIFactory.CreatePanel(dim.Transform, "Card", UIStyle.Panel, 24);
        card.RectTransform.Place(UIAnchor.Center, new Vector2(1100, 640));
        p.Title = UIFactory.CreateText(card.Transform, "ReviewTitle", "", UIStyle.TitleSize, TextAnchor.MiddleLeft, UIStyle.Text, UIStyle.MediumFont);
        p.Title.Entity.AddComponent<LocText>(l => l.key = "Study this");
        p.Title.Place(new Vector2(0, 1), new Vector2(700, 64), new Vector2(32, -16), new Vector2(0, 1));
        var close = UIFactory.CreateButton(card.Transform, "BtnReviewClose", "Close", ButtonStyle.Secondary, new Vector2(180, 56));
        if (close.Label is { } cl) cl.Entity.AddComponent<LocText>(l => l.key = "Close");
        close.Place(new Vector2(1, 1), new Vector2(180, 56), new Vector2(-24, -20), new Vector2(1, 1));
        // The panel component sits on this canvas entity, so Ensure can bring the window back by
        // activating it again.
        close.onClick.AddListener(() => canvas.Entity.SetActive(false));
        var mine = UIFactory.CreateButton(card.Transform, "BtnReviewMyMistakes", "My mistakes", ButtonStyle.Primary, new Vector2(220, 56));
        if (mine.Label is { } ml) ml.Entity.AddComponent<LocText>(l => l.key = "My mistakes");
        // Close covers 24 to 204 from the right edge; an offset of 224 leaves a gap of 20 between
        // the buttons.
        mine.Place(new Vector2(1, 1), new Vector2(220, 56), new Vector2(-224, -20), new Vector2(1, 1));
        mine.onClick.AddListener(() => ShowMyMistakes());
        var content = new Entity("ReviewContent", card.Transform).AddComponent<RectTransform>();
        content.Stretch(32, 24, 32, 100);
        p.Content = content.Transform;
        return p;
    }

    static int Lang => WrittenTestUi.Language;

    /// <summary>Opens the study window of one rule.</summary>
    public static bool ShowFor(string? key)
    {
        // The result tells whether the window opened, not whether material was found: a rule
        // without a link still shows a note and returns true.
        Log.Info($"review: study material of '{key}'");
        var p = Ensure();
        if (p?.Content == null) return false;
        Clear(p.Content);
        SetTitle(p, "Study this");
        var link = MistakeLinks.For(key);
        // Runs downwards from the top edge, so it only decreases: 54 for the rule and 46 + 64 for
        // each question. With a rule and three questions it ends at -384.
        float y = 0;
        if (key != null)
        {
            var rule = UIFactory.CreateText(p.Content, "ReviewRule", key, 26, TextAnchor.MiddleLeft, UIStyle.Danger, UIStyle.MediumFont);
            // The failure message doubles as the localization key, so the rule is shown through
            // the same lookup as other texts.
            rule.Entity.AddComponent<LocText>(l => l.key = key);
            rule.Place(new Vector2(0, 1), new Vector2(1030, 44), new Vector2(0, y), new Vector2(0, 1));
            rule.BestFit = true; rule.BestFitMinSize = 14;
            y -= 54;
        }
        if (link == null)
        {
            Muted(p.Content, "review_no_link", y);
            return true;
        }
        // Picks the bank by language; the same flag goes to the text helpers below, so question
        // and answer are handled in keeping with the bank they came from.
        bool nepaliBank = QuestionBank.UsesNepaliPool(Lang);
        var questions = QuestionFiles.ParseQuestions(QuestionFiles.ReadQuestionsText(nepaliBank));
        int shown = 0;
        foreach (int id in link.Questions)
        {
            var q = questions.Find(x => x.QId == id);
            // An id that the bank lacks is passed over before the limit is checked, so it takes
            // none of the three places.
            if (q == null) { Log.Warn($"review: question {id} of '{link.Key}' is not in the bank"); continue; }
            if (shown == 3) break;
            // Answers are numbered from 1; a number outside 1 to 4 leaves the answer box empty
            // instead of throwing.
            string answer = q.CorrectAns switch { 1 => q.OptionA, 2 => q.OptionB, 3 => q.OptionC, 4 => q.OptionD, _ => "" };
            var qt = WrittenTestUi.ContentText(p.Content, "ReviewQuestion" + shown.ToString(CultureInfo.InvariantCulture), 24, nepaliBank);
            WrittenTestUi.SetContent(qt, q.QuestionText, nepaliBank, 24);
            // With a sign the texts narrow from 1030 to 780, which leaves 250 on the right for the
            // 200-wide picture.
            qt.Place(new Vector2(0, 1), new Vector2(link.Signs.Count > 0 ? 780 : 1030, 44), new Vector2(0, y), new Vector2(0, 1));
            y -= 46;
            var box = UIFactory.CreateImage(p.Content, "ReviewAnswerBox" + shown.ToString(CultureInfo.InvariantCulture), null, AnswerColour);
            box.CornerRadius = 10; box.RaycastTarget = false;
            box.Place(new Vector2(0, 1), new Vector2(link.Signs.Count > 0 ? 780 : 1030, 46), new Vector2(0, y), new Vector2(0, 1));
            var at = WrittenTestUi.ContentText(box.Transform, "ReviewAnswer" + shown.ToString(CultureInfo.InvariantCulture), 22, nepaliBank, TextAnchor.MiddleLeft, new Color(0.08f, 0.35f, 0.14f, 1));
            WrittenTestUi.SetContent(at, answer, nepaliBank, 22);
            at.RectTransform.Stretch(14, 2, 14, 2);
            y -= 64;
            shown++;
        }
        if (link.Signs.Count > 0)
        {
            // Only the first sign of the link is drawn. It is matched by picture file name without
            // extension, case-sensitively.
            var signs = QuestionBank.AllSigns();
            string name = link.Signs[0];
            var sign = signs.Find(s => string.Equals(Path.GetFileNameWithoutExtension(s.Picture), name, StringComparison.Ordinal));
            // Without a matching record the linked name itself is tried as the picture; if that
            // fails too, a plain coloured square takes its place and no sign name is written.
            var pic = QuestionFiles.SignPicture(sign?.Picture ?? name);
            var img = UIFactory.CreateImage(p.Content, "ReviewSign", pic, pic == null ? UIStyle.PanelAlt : Color.White);
            img.PreserveAspect = true; img.RaycastTarget = false;
            img.Place(new Vector2(1, 1), new Vector2(200, 200), new Vector2(0, -54), new Vector2(1, 1));
            if (sign != null)
            {
                // The sign's name follows the language directly, not the choice of question bank,
                // so this flag is worked out apart from nepaliBank.
                bool preeti = Lang != 0;
                var st = WrittenTestUi.ContentText(p.Content, "ReviewSignName", 22, preeti, TextAnchor.UpperCenter);
                WrittenTestUi.SetContent(st, sign.NameIn(Lang), preeti, 22);
                st.Place(new Vector2(1, 1), new Vector2(220, 70), new Vector2(10, -264), new Vector2(1, 1));
            }
        }
        return true;
    }

    /// <summary>Opens the learner's recent mistakes by rule.</summary>
    public static bool ShowMyMistakes()
    {
        // The list is read from disk at each opening, so a failure noted since the last one is
        // counted.
        var p = Ensure();
        if (p?.Content == null) return false;
        Clear(p.Content);
        SetTitle(p, "My mistakes");
        var rules = MistakeLog.ByRule(MistakeLog.Read());
        if (rules.Count == 0) { Muted(p.Content, "review_none", 0); return true; }
        float y = 0;
        int i = 0;
        // Rows are 62 high at steps of 72, so seven end at 6 × 72 + 62 = 494, within the 640-high
        // card. Rules beyond the seventh are not listed.
        foreach (var (key, count) in rules.Take(7))
        {
            var row = UIFactory.CreateButton(p.Content, "BtnMistake" + i.ToString(CultureInfo.InvariantCulture), null, ButtonStyle.Secondary, new Vector2(1030, 62));
            row.Place(new Vector2(0, 1), new Vector2(1030, 62), new Vector2(0, y), new Vector2(0, 1));
            var t = UIFactory.CreateText(row.Transform, "Text", key, 24, TextAnchor.MiddleLeft, UIStyle.Text);
            t.Entity.AddComponent<LocText>(l => l.key = key);
            t.RectTransform.Stretch(18, 4, 120, 4);
            t.BestFit = true; t.BestFitMinSize = 12;
            var c = UIFactory.CreateText(row.Transform, "Count", "× " + count.ToString(CultureInfo.InvariantCulture), 24, TextAnchor.MiddleRight, UIStyle.TextMuted, UIStyle.MediumFont);
            c.Place(new Vector2(1, 0.5f), new Vector2(100, 50), new Vector2(-16, 0), new Vector2(1, 0.5f));
            string k = key;
            // ShowFor empties Content, this row included, and puts the study material in the same
            // window.
            row.onClick.AddListener(() => ShowFor(k));
            y -= 72;
            i++;
        }
        return true;
    }

    /// <summary>
    /// Changes the key on the LocText instead of the text itself, since that component supplies
    /// what the title shows; without a title nothing happens.
    /// </summary>
    static void SetTitle(ReviewPanel p, string key)
    {
        if (p.Title?.GetComponent<LocText>() is { } lt) lt.SetLocalizedText(key);
    }

    static void Muted(Transform parent, string key, float y)
    {
        var t = UIFactory.CreateText(parent, "ReviewNote", key, 24, TextAnchor.MiddleLeft, UIStyle.TextMuted);
        t.Entity.AddComponent<LocText>(l => l.key = key);
        t.Place(new Vector2(0, 1), new Vector2(1030, 44), new Vector2(0, y), new Vector2(0, 1));
    }

    static void Clear(Transform content)
    {
        // Going backwards keeps the remaining indices valid if a child leaves the list.
        // Deactivating first hides the old widgets without relying on when Destroy takes effect.
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var e = content.GetChild(i).Entity;
            e.SetActive(false);
            Entity.Destroy(e);
        }
    }
}
