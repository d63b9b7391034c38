#nullable enable
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Menus;
using Tarnwick.Menus.Language;
using Tarnwick.Scenes;

namespace Tarnwick.WrittenTest;

/// <summary>
/// The scene "WrittenTest": shows the question panel or the sign browser by <see cref="TestMode"/>, and the
/// mock test; the back key closes an open window first, then returns to the main menu.
/// </summary>
public sealed class WrittenTestController : Component
{
    public const int Sign = 1, Mcq = 2;
    /// <summary>Which panel the scene opens on (the main menu sets it).</summary>
    public static int TestMode = Mcq;
    public Entity? McqPanel, SignPanel, ExamPanel;
    /// <summary>Windows the back key closes before it leaves.</summary>
    public readonly List<Entity> Windows = new();
    static WrittenTestController? _instance;

    public static WrittenTestController? GetInstance() => _instance != null && !_instance.IsDestroyed ? _instance : FindObjectOfType<WrittenTestController>();

    protected override void Awake()
    {
        _instance = this;
        McqPanel?.SetActive(TestMode == Mcq);
        SignPanel?.SetActive(TestMode == Sign);
        ExamPanel?.SetActive(false);
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected internal override void Update()
    {
        if (!Input.BackPressed) return;
        foreach (var w in Windows)
            if (MenuKit.IsShown(w)) { MenuKit.HidePanel(w); return; }
        if (ExamPanel != null && ExamPanel.ActiveSelf && ExamPanel.GetComponent<ExamController>() is { } exam && exam.OnBack()) return;
        OnClickBack();
    }

    public void OnClickBack()
    {
        MenuKit.PlaySelect();
        MenuNavigation.Go(Const.SceneMenu);
    }

    /// <summary>The mock test in place of the question panel.</summary>
    public void ShowExam()
    {
        MenuKit.PlaySelect();
        McqPanel?.SetActive(false);
        SignPanel?.SetActive(false);
        ExamPanel?.SetActive(true);
        ExamPanel?.GetComponent<ExamController>()?.ShowIntro();
    }

    public void ShowQuiz()
    {
        MenuKit.PlaySelect();
        ExamPanel?.SetActive(false);
        McqPanel?.SetActive(true);
    }

    public void OpenStudy()
    {
        MenuKit.PlaySelect();
        MenuNavigation.Go(StudyScene.ReadingMenu);
    }
}

/// <summary>
/// The question panel: one set of 20 at a time, answers kept for the run, right and wrong shown at once,
/// the score, the best score stored, and the pass or fail picture at the end of the set.
/// </summary>
public sealed class QuizLoader : Component
{
    public TextView? TitleText, QuestionText, SetText;
    public Button? BtnA, BtnB, BtnC, BtnD, BtnNext, BtnPrevious;
    public TextView? BtnAtext, BtnBtext, BtnCtext, BtnDtext, BtnNextText, BtnPreviousText;
    public Image? BtnAimg, BtnBimg, BtnCimg, BtnDimg;
    public TextView? ScoreText, HiScoreText, QuestionCountText;
    public Image? SignImage, QuestionCard;
    public Entity? FinalScorePanel, EmptyPanel;
    public TextView? FinalScoreText, FinalRetryBtnText, FinalTitleText, FinalBestText;
    public Image? FinalScoreImage, FinalScoreIcon;
    public Texture2D? PassImage, FailImage;
    public Button? BtnNextRound, BtnFinalMenu;
    public readonly WrittenTestUi.OptionWidgets[] Options = new WrittenTestUi.OptionWidgets[4];
    public float CardHeight = 280;

    public int _questionsPerSession;
    public int _score, _hiScore;
    public List<Const.Question> _currentSessionQuestions = new();
    public Const.Question? _currentQuestion;
    bool _nepaliPool;

    public const string KeyHiScore = "HiScoreMCQ";
    public const int SoundClick = 11, SoundRight = 12, SoundWrong = 15;

    protected override void Awake() => _questionsPerSession = Const.QuestionsPerSet;

    protected override void Start()
    {
        for (int i = 0; i < 4; i++)
        {
            int n = i + 1;
            Options[i]?.Button.onClick.AddListener(() => OnAnswerSelected(n));
        }
        BtnNext?.onClick.AddListener(ButtonNextClicked);
        BtnPrevious?.onClick.AddListener(ButtonPreviousClicked);
        BtnNextRound?.onClick.AddListener(OnClickNextRound);
        BtnFinalMenu?.onClick.AddListener(() => WrittenTestController.GetInstance()?.OnClickBack());
        int lang = WrittenTestUi.Language;
        _nepaliPool = QuestionBank.UsesNepaliPool(lang);
        CacheQuestionSets();
        if (!LoadSelectedQset(Const.SelectedQuestionSetIndex)) { ShowEmpty(); return; }
        PrepareUi();
        DisplayQuestion();
    }

    protected internal override void Update()
    {
        if (!Entity.ActiveInHierarchy || _currentQuestion == null || MenuKit.IsShown(FinalScorePanel)) return;
        // Keys: 1-4 or A-D answer, the arrows move.
        for (int i = 0; i < 4; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i) || Input.GetKeyDown(Key.A + i)) OnAnswerSelected(i + 1);
        // Once the learner moves the focus ring with the keys, the arrows and Enter are its own.
        if (Tarnwick.Engine.UI.UIFocus.RingVisible) return;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Enter)) ButtonNextClicked();
        if (Input.GetKeyDown(Key.Left)) ButtonPreviousClicked();
    }

    public void ButtonAclicked() => OnAnswerSelected(1);
    public void ButtonBclicked() => OnAnswerSelected(2);
    public void ButtonCclicked() => OnAnswerSelected(3);
    public void ButtonDclicked() => OnAnswerSelected(4);

    public void CacheQuestionSets() => QuestionBank.CacheQuestionSets(_questionsPerSession);

    /// <summary>Takes the set at <paramref name="setIndex"/> of the current language; false when there is none.</summary>
    public bool LoadSelectedQset(int setIndex)
    {
        var sets = QuestionBank.SetsFor(WrittenTestUi.Language);
        if (sets.Count == 0) return false;
        // A tile beyond the sets that could be built starts the first set.
        if (setIndex < 0 || setIndex >= sets.Count) { Log.Warn($"question set {setIndex + 1} was not built ({sets.Count} sets); showing set 1"); setIndex = 0; Const.SelectedQuestionSetIndex = 0; }
        _currentSessionQuestions = sets[setIndex].QList;
        _currentQuestion = _currentSessionQuestions.Count > 0 ? _currentSessionQuestions[0] : null;
        if (SetText != null) MenuKit.Refresh(SetText, new() { ["number"] = WrittenTestUi.Num(setIndex + 1) });
        return _currentQuestion != null;
    }

    void ShowEmpty()
    {
        EmptyPanel?.SetActive(true);
        QuestionCard?.Entity.SetActive(false);
        foreach (var o in Options) o?.Button.Entity.SetActive(false);
        BtnNext?.Entity.SetActive(false);
        BtnPrevious?.Entity.SetActive(false);
    }

    public void PrepareUi()
    {
        _hiScore = Prefs.GetInt(KeyHiScore, 0);
        DisplayScore();
    }

    public void DisplayQuestion()
    {
        var q = _currentQuestion;
        if (q == null) return;
        if (QuestionText != null) WrittenTestUi.SetContent(QuestionText, q.QuestionText, _nepaliPool, 32);
        for (int i = 0; i < 4; i++)
            if (Options[i] != null) WrittenTestUi.SetContent(Options[i].Text, q.Option(i + 1), _nepaliPool, 26);
        if (SignImage != null && QuestionText != null) WrittenTestUi.ShowSign(SignImage, QuestionText, q.Sign, CardHeight);
        HighlightCorrectAnswer();
    }

    public void HighlightCorrectAnswer()
    {
        var q = _currentQuestion;
        if (q == null) return;
        BtnNext?.Entity.SetActive(true);
        BtnPrevious?.Entity.SetActive(q.QId > 0);
        ClearButtonHighlight();
        if (q.Ans == 0) { BtnNext?.Entity.SetActive(false); return; }
        if (q.Ans != q.CorrectAns && q.Ans is >= 1 and <= 4) WrittenTestUi.SetMark(Options[q.Ans - 1], WrittenTestUi.Mark.Wrong);
        if (q.CorrectAns is >= 1 and <= 4) WrittenTestUi.SetMark(Options[q.CorrectAns - 1], WrittenTestUi.Mark.Right);
    }

    public void ClearButtonHighlight()
    {
        foreach (var o in Options) if (o != null) WrittenTestUi.SetMark(o, WrittenTestUi.Mark.None);
    }

    public void OnAnswerSelected(int option)
    {
        var q = _currentQuestion;
        if (q == null || q.Ans != 0 || option < 1 || option > 4) return;
        q.Ans = option;
        // Practice in the test's format asks the missed ones first.
        MissedQuestions.Record(q, _nepaliPool);
        HighlightCorrectAnswer();
        if (q.Ans == q.CorrectAns) { _score++; MenuKit.Play(SoundRight); }
        else MenuKit.Play(SoundWrong);
        KeepScore();
    }

    public void KeepScore()
    {
        DisplayScore();
        if (_score > _hiScore) { _hiScore = _score; Prefs.SetInt(KeyHiScore, _hiScore); }
        DisplayScore();
    }

    public void DisplayScore()
    {
        _score = _currentSessionQuestions.Count(x => x.Ans == x.CorrectAns);
        int pos = (_currentQuestion?.QId ?? 0) + 1;
        if (ScoreText != null) MenuKit.Refresh(ScoreText, new() { ["num"] = WrittenTestUi.Num(_score) });
        if (QuestionCountText != null) MenuKit.Refresh(QuestionCountText, new() { ["number_1"] = WrittenTestUi.Num(pos), ["number_2"] = WrittenTestUi.Num(_questionsPerSession) });
        if (HiScoreText != null) MenuKit.Refresh(HiScoreText, new() { ["num"] = WrittenTestUi.Num(_hiScore) });
    }

    public void ButtonNextClicked()
    {
        var q = _currentQuestion;
        if (q == null || q.Ans == 0) return;
        MenuKit.Play(SoundClick);
        if (q.QId < _questionsPerSession - 1 && q.QId + 1 < _currentSessionQuestions.Count)
        {
            _currentQuestion = _currentSessionQuestions[q.QId + 1];
            DisplayQuestion();
            DisplayScore();
        }
        else ShowStats();
        UpdateNextKey();
    }

    public void ButtonPreviousClicked()
    {
        var q = _currentQuestion;
        if (q == null || q.QId <= 0) return;
        MenuKit.Play(SoundClick);
        _currentQuestion = _currentSessionQuestions[q.QId - 1];
        DisplayQuestion();
        DisplayScore();
        UpdateNextKey();
    }

    void UpdateNextKey()
    {
        if (BtnNextText == null || _currentQuestion == null) return;
        string key = _currentQuestion.QId + 1 == _questionsPerSession ? Const.QuestionViewScore : Const.QuestionNext;
        BtnNextText.GetComponent<LocText>()?.SetLocalizedText(key);
    }

    public bool Passed => _score >= _questionsPerSession / 2;

    public void ShowStats()
    {
        bool pass = Passed;
        if (FinalScoreImage != null) FinalScoreImage.Color = pass ? WrittenTestUi.RightColor : WrittenTestUi.WrongColor;
        if (FinalScoreIcon != null) FinalScoreIcon.Sprite = pass ? PassImage : FailImage;
        FinalTitleText?.GetComponent<LocText>()?.SetLocalizedText(pass ? "wt_passed" : "wt_failed");
        if (FinalScoreText != null) MenuKit.Refresh(FinalScoreText, new() { ["number_1"] = WrittenTestUi.Num(_score), ["number_2"] = WrittenTestUi.Num(_questionsPerSession) });
        if (FinalBestText != null) MenuKit.Refresh(FinalBestText, new() { ["num"] = WrittenTestUi.Num(_hiScore) });
        MenuKit.ShowPanel(FinalScorePanel);
        MenuKit.Play(pass ? SoundRight : SoundWrong);
        _score = 0;
        PrepareNextSet();
    }

    public void PrepareNextSet()
    {
        int n = QuestionBank.SetsFor(WrittenTestUi.Language).Count;
        Const.SelectedQuestionSetIndex = n == 0 || Const.SelectedQuestionSetIndex + 1 >= n ? 0 : Const.SelectedQuestionSetIndex + 1;
    }

    public void OnClickNextRound()
    {
        MenuKit.PlaySelect();
        MenuKit.HidePanel(FinalScorePanel);
        if (!LoadSelectedQset(Const.SelectedQuestionSetIndex)) { ShowEmpty(); return; }
        DisplayQuestion();
        DisplayScore();
        UpdateNextKey();
    }
}
