#nullable enable
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnwick.Engine;
using Tarnwick.WrittenTest;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Localization;
using Tarnwick.Menus;
using Tarnwick.Menus.App;
using Tarnwick.Scenes;
using Tarnwick.Services;

namespace Tarnwick.Tests;

/// <summary>
/// The data folder of the written test: the first-start copy, a question file written by hand, and the data
/// sync against a Kestrel server on 127.0.0.1 (newer data, bad archives, a hanging server, garbage).
/// </summary>
[Collection("Engine")]
public class WrittenTestDataTests : IDisposable
{
    /// <summary>Serves bytes per path; a path can hang instead.</summary>
    sealed class DataServer : IAsyncDisposable
    {
        readonly WebApplication _app;
        readonly CancellationTokenSource _stop = new();
        public readonly ConcurrentDictionary<string, byte[]> Bodies = new();
        public readonly ConcurrentDictionary<string, bool> Hang = new();
        public readonly ConcurrentDictionary<string, int> Hits = new();
        public readonly int Port = ServicesTestServer.FreePort();
        public string BaseUrl => $"http://127.0.0.1:{Port}";

        public DataServer()
        {
            var b = WebApplication.CreateSlimBuilder();
            b.Logging.ClearProviders();
            b.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, Port));
            _app = b.Build();
            _app.Run(async ctx =>
            {
                string path = ctx.Request.Path.Value ?? "/";
                Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (Hang.ContainsKey(path))
                {
                    try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stop.Token).Token); } catch (OperationCanceledException) { }
                    return;
                }
                if (!Bodies.TryGetValue(path, out var body)) { ctx.Response.StatusCode = 404; return; }
                await ctx.Response.Body.WriteAsync(body);
            });
            _app.StartAsync().GetAwaiter().GetResult();
        }

        public void Text(string path, string text) => Bodies[path] = Encoding.UTF8.GetBytes(text);
        public int HitCount(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            try { using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)); await _app.StopAsync(cts.Token); } catch { }
            await _app.DisposeAsync();
        }
    }

    readonly string _root = Path.Combine(Path.GetTempPath(), "tarnwick-wt-" + Guid.NewGuid().ToString("N"));
    string DataDir => Path.Combine(_root, "data");
    GameHost _host = null!;

    void Start(string? apiHost, string extra = "")
    {
        MissedQuestions.Forget();
        _host = ServiceWorld.Open(DataDir, $"timeout_seconds = 2\n{(apiHost != null ? $"api_host = {apiHost}\npicture_host = {apiHost}/pics\n" : "")}{extra}");
    }

    public void Dispose() => ServiceWorld.Close(_root);

    bool RunUntil(Func<bool> done, int frames = 3000) => ServiceWorld.RunUntil(_host, done, frames);

    SyncResult Sync()
    {
        var s = PersistentScript1.Ensure();
        SyncResult? r = null;
        s.Finished += x => r = x;
        s.Sync();
        Assert.True(RunUntil(() => r != null), "the sync did not finish");
        return r!;
    }

    static byte[] Png(byte shade)
    {
        var t = new byte[4 * 4 * 4];
        for (int i = 0; i < t.Length; i++) t[i] = shade;
        return PngEncoder.Encode(4, 4, t);
    }

    static string Doc(string title, params string[] pictures) =>
        "{\"Categories\":[{\"title\":[\"n\",\"" + title + "\"],\"catImagePath\":\"" + pictures[0] + "\",\"questions\":[" +
        string.Join(",", pictures.Skip(1).Select(p => "{\"QuestionText\":[\"q\",\"Q\"],\"AnswerText\":[\"a\",\"A\"],\"ImagePath\":\"" + p + "\"}")) + "]}]}";

    /// <summary>An archive in the sync's layout; extra entries are added as given.</summary>
    static byte[] Archive(string title, Dictionary<string, byte[]>? extra = null, bool withLongQa = true)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Add(string name, byte[] bytes) { using var s = z.CreateEntry(name).Open(); s.Write(bytes); }
            Add(StudyPaths.EntryNoImage, Encoding.UTF8.GetBytes("[[" + Doc(title, "cat.png") + "]]"));
            Add(StudyPaths.EntryImage, Encoding.UTF8.GetBytes(Doc(title + " signs", "cat2.png", "sign1.png", "http://127.0.0.1:1/elsewhere/evil.png")));
            if (withLongQa) Add(StudyPaths.EntryLongQa, Encoding.UTF8.GetBytes("{\"Question\":[{\"qId\":1,\"QuestionText\":\"q\",\"AnswerText\":\"a\"}]}"));
            Add(StudyPaths.EntryMessages, Encoding.UTF8.GetBytes("hello"));
            Add(StudyPaths.EntryPictures + "cat.png", Png(10));
            Add(StudyPaths.EntryPictures + "cat2.png", Png(20));
            Add(StudyPaths.EntryPictures + "sign1.png", Png(30));
            foreach (var kv in extra ?? new()) Add(kv.Key, kv.Value);
        }
        return ms.ToArray();
    }

    /// <summary>Every file under a folder with its bytes (the stored data, to compare before and after).</summary>
    static Dictionary<string, string> Snapshot(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("prefs.json"))
                .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToBase64String(File.ReadAllBytes(f)))
            : new();

    [Fact]
    public void First_start_copies_the_question_files_and_never_overwrites_them()
    {
        Start(null);
        QuestionsSync.Ensure();
        Assert.True(File.Exists(Const.FileQuestionsTextEng));
        Assert.True(File.Exists(Const.FileQuestionsTextNep));
        Assert.True(File.Exists(StudyPaths.NoImageDocument), "the shipped study material is not installed");
        // Every sign picture the shipped sign material names is installed with it.
        var signMaterial = StudyDocuments.Stage(Resources.FindFolder(StudyPaths.BundleStudy), out _)!;
        var missing = signMaterial.WithImage.SelectMany(c => c.Questions).Select(q => q.ImagePath).Where(p => p.Length > 0)
            .Where(p => !File.Exists(Path.Combine(StudyPaths.QuestionImages, p))).ToList();
        Assert.True(missing.Count == 0, "not installed: " + string.Join(", ", missing.Take(5)));
        Assert.NotEmpty(QuestionFiles.ParseQuestions(File.ReadAllText(Const.FileQuestionsTextNep)));
        File.WriteAllText(Const.FileQuestionsTextNep, "mine\ta\tb\tc\td\t1\n");
        // A second start.
        GameHost.ResetWorld();
        SceneManager.LoadSceneImmediate("Empty");
        QuestionsSync.Ensure();
        Assert.Equal("mine\ta\tb\tc\td\t1\n", File.ReadAllText(Const.FileQuestionsTextNep));
    }

    [Fact]
    public void A_question_file_written_by_hand_is_what_the_quiz_asks()
    {
        Start(null);
        var lines = Enumerable.Range(1, 60).Select(i => $"Hand question {i}?\tright {i}\twrong {i}\tother {i}\tlast {i}\t1");
        File.WriteAllText(Const.FileQuestionsTextEng, string.Join("\r\n", lines) + "\r\n");
        WrittenTestController.TestMode = WrittenTestController.Mcq;
        WrittenTestScene.Register();
        SceneManager.LoadSceneImmediate(WrittenTestScene.Name);
        _host.Frame(1f / 60f); _host.Frame(1f / 60f);
        var quiz = SceneManager.FindObjectOfType<QuizLoader>();
        Assert.NotNull(quiz);
        var asked = quiz!._currentSessionQuestions;
        Assert.Equal(20, asked.Count);
        // The file's questions and the shipped sign questions: nothing else.
        var signs = QuestionBank.AllSigns().Select(s => s.Picture).ToHashSet();
        Assert.All(asked, q => Assert.True(q.QuestionText.StartsWith("Hand question") || signs.Contains(q.Sign), q.QuestionText));
        Assert.Contains(asked, q => q.QuestionText.StartsWith("Hand question"));
        Assert.Equal(quiz._currentQuestion!.QuestionText, quiz.QuestionText!.Text);
        var hand = asked.First(q => q.QuestionText.StartsWith("Hand question"));
        Assert.StartsWith("right", hand.OptionA);
    }

    [Fact]
    public async Task A_newer_version_brings_new_documents_and_pictures()
    {
        await using var server = new DataServer();
        Start(server.BaseUrl);
        server.Text(RemoteEndpoints.VersionPath, " 5.5\n");
        server.Bodies[RemoteEndpoints.ZipPath] = Archive("First");
        var r = Sync();
        Assert.Equal("updated", r.Result);
        Assert.Equal(5.5f, Prefs.GetFloat(StudyPaths.KeyFileVersion));
        var noImg = File.ReadAllText(StudyPaths.NoImageDocument);
        Assert.StartsWith("{", noImg);
        Assert.EndsWith("}", noImg);
        Assert.Equal("First", StudyDocuments.StoredCategories(false)![0].TitleEnglish);
        Assert.Equal("hello", File.ReadAllText(StudyPaths.MessagesDocument));
        Assert.True(File.Exists(Path.Combine(StudyPaths.CategoryImages, "cat.png")));
        Assert.True(File.Exists(Path.Combine(StudyPaths.QuestionImages, "sign1.png")));
        Assert.Equal(1, r.FilesRefused); // the picture on a host that is not configured
        Assert.False(Directory.Exists(StudyPaths.ArchiveFolder), "the archive folder stays after the sync");

        // The same version again: no archive is fetched.
        int zips = server.HitCount(RemoteEndpoints.ZipPath);
        Assert.Equal("up-to-date", Sync().Result);
        Assert.Equal(zips, server.HitCount(RemoteEndpoints.ZipPath));
        // The document gone: the version counts as 0 and the archive comes again.
        File.Delete(StudyPaths.NoImageDocument);
        server.Bodies[RemoteEndpoints.ZipPath] = Archive("Second");
        Assert.Equal("updated", Sync().Result);
        Assert.Equal("Second", StudyDocuments.StoredCategories(false)![0].TitleEnglish);
    }

    public static IEnumerable<object[]> BadServers() => new[]
    {
        new object[] { "zip-slip" }, new object[] { "absolute" }, new object[] { "device" }, new object[] { "truncated" },
        new object[] { "garbage-archive" }, new object[] { "garbage-version" }, new object[] { "hanging-archive" },
        new object[] { "hanging-version" }, new object[] { "missing-document" }, new object[] { "not-json" }, new object[] { "huge-entry" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public async Task A_bad_sync_leaves_the_stored_data_as_it_was(string fault)
    {
        await using var server = new DataServer();
        Start(server.BaseUrl);
        server.Text(RemoteEndpoints.VersionPath, "1");
        server.Bodies[RemoteEndpoints.ZipPath] = Archive("Stored");
        Assert.Equal("updated", Sync().Result);
        var before = Snapshot(DataDir);
        var outside = Snapshot(_root).Keys.Where(k => !k.StartsWith("data")).ToList();

        server.Text(RemoteEndpoints.VersionPath, "2");
        byte[] good = Archive("New");
        switch (fault)
        {
            case "zip-slip": server.Bodies[RemoteEndpoints.ZipPath] = Archive("New", new() { ["zipTest/../../../../escaped.txt"] = Encoding.UTF8.GetBytes("x") }); break;
            case "absolute": server.Bodies[RemoteEndpoints.ZipPath] = Archive("New", new() { ["/tmp/escaped-" + Guid.NewGuid().ToString("N") + ".txt"] = new byte[] { 1 } }); break;
            case "device": server.Bodies[RemoteEndpoints.ZipPath] = Archive("New", new() { ["zipTest/C:/escaped.txt"] = new byte[] { 1 } }); break;
            case "truncated": server.Bodies[RemoteEndpoints.ZipPath] = good.Take(good.Length * 2 / 3).ToArray(); break;
            case "garbage-archive": server.Text(RemoteEndpoints.ZipPath, "<html>502 Bad Gateway</html>"); break;
            case "garbage-version": server.Text(RemoteEndpoints.VersionPath, "<html>oops</html>"); server.Bodies[RemoteEndpoints.ZipPath] = good; break;
            case "hanging-archive": server.Hang[RemoteEndpoints.ZipPath] = true; break;
            case "hanging-version": server.Hang[RemoteEndpoints.VersionPath] = true; break;
            case "huge-entry": server.Bodies[RemoteEndpoints.ZipPath] = Archive("New", new() { [StudyPaths.EntryPictures + "big.png"] = new byte[SafeZip.MaxEntryBytes + 1] }); break;
            case "missing-document": server.Bodies[RemoteEndpoints.ZipPath] = Archive("New", withLongQa: false); break;
            case "not-json":
                var ms = new MemoryStream(Archive("New"));
                using (var z = new ZipArchive(ms, ZipArchiveMode.Update, true))
                {
                    z.GetEntry(StudyPaths.EntryImage)!.Delete();
                    using var s = z.CreateEntry(StudyPaths.EntryImage).Open();
                    s.Write(Encoding.UTF8.GetBytes("{\"Categories\": [ broken"));
                }
                server.Bodies[RemoteEndpoints.ZipPath] = ms.ToArray();
                break;
        }
        var r = Sync();
        Assert.NotEqual("updated", r.Result);
        Assert.Equal(1f, Prefs.GetFloat(StudyPaths.KeyFileVersion));
        Assert.Equal(before, Snapshot(DataDir));
        Assert.Equal(outside, Snapshot(_root).Keys.Where(k => !k.StartsWith("data")).ToList());
        Assert.False(File.Exists(Path.Combine(_root, "escaped.txt")));
        Assert.Equal("Stored", StudyDocuments.StoredCategories(false)![0].TitleEnglish);
        if (fault is "zip-slip" or "absolute" or "device" or "huge-entry") Assert.Equal("refused", r.Result);
    }

    [Theory]
    [InlineData("zipTest/../x", true)]
    [InlineData("/etc/passwd", true)]
    [InlineData("C:/Windows/x", true)]
    [InlineData("zipTest\\..\\x", true)]
    [InlineData("zipTest/NUL", true)]
    [InlineData("zipTest/a:b", true)]
    [InlineData("zipTest/JsonFiles/newNoImg.json", false)]
    [InlineData("zipTest/QuestionImages/", false)]
    public void Archive_entry_names_that_could_leave_the_folder_are_refused(string name, bool refused) =>
        Assert.Equal(refused, SafeZip.RefuseReason(name) != null);

    [Theory]
    [InlineData("https://storage.example.org/v0/b/app/o/Images%2Fstop.png?alt=media&token=0b1c2d3e-aaaa-bbbb-cccc-123456789012", "stop.png")]
    [InlineData("https://cats.example.org/drivingFiles/categoryImages/rules.jpg", "rules.jpg")]
    [InlineData("plain.png", "plain.png")]
    [InlineData("../up.png", null)]
    [InlineData("https://storage.example.org/o/Images%2F..%2Fx", null)]
    public void Picture_references_give_plain_stored_names(string reference, string? stored) =>
        Assert.Equal(stored, StudyDocuments.StoredName(reference));

    [Fact]
    public async Task The_downloader_calls_back_only_after_storing_a_good_answer()
    {
        await using var server = new DataServer();
        Start(server.BaseUrl);
        server.Text("/files/one.txt", "level data");
        var d = FileDownloaderNew.GetInstance();
        string folder = Path.Combine(AppPaths.PersistentDataPath, "parkinglevel");
        var calls = new List<string>();
        d.DownloadFile(server.BaseUrl + "/files/one.txt", folder, "one.txt", ok => calls.Add("one"));
        d.DownloadFile(server.BaseUrl + "/files/missing.txt", folder, "missing.txt", ok => calls.Add("missing"));
        d.DownloadFile("http://127.0.0.1:1/other-host.txt", folder, "other.txt", ok => calls.Add("other"));
        d.DownloadFile(server.BaseUrl + "/files/one.txt", folder, "../escape.txt", ok => calls.Add("escape"));
        Assert.True(RunUntil(() => calls.Count >= 1 && server.HitCount("/files/missing.txt") > 0, 600));
        RunUntil(() => false, 60);
        Assert.Equal(new[] { "one" }, calls);
        Assert.Equal("level data", File.ReadAllText(Path.Combine(folder, "one.txt")));
        Assert.False(File.Exists(Path.Combine(folder, "missing.txt")));
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "escape.txt")));

        Util.ReachabilityOverride = () => false;
        d.DownloadFile(server.BaseUrl + "/files/one.txt", folder, "again.txt", ok => calls.Add("offline"));
        RunUntil(() => false, 30);
        Assert.Equal(new[] { "one" }, calls);
    }

    [Fact]
    public void Practice_asks_the_questions_missed_in_the_mock_test_first()
    {
        Start(null);
        var pool = new List<Const.Question>();
        foreach (var s in Sections.All)
            for (int i = 0; i < 10; i++)
                pool.Add(new Const.Question { QuestionText = $"{s} {i}", OptionA = "a", OptionB = "b", OptionC = "c", OptionD = "d", CorrectAns = 1, Section = s });
        var exam = ExamSession.Build(ExamFormat.Default, pool, false, false, new Random(4));
        // Three wrong, the rest right.
        for (int i = 0; i < exam.Questions.Count; i++) { exam.Current = i; exam.Answer(i < 3 ? 2 : 1); }
        exam.Submit();
        var missed = exam.Questions.Take(3).Select(q => q.QuestionText).ToList();
        MissedQuestions.Forget(); // read back from the data folder, as after a restart
        var practice = ExamSession.Build(ExamFormat.Default, pool, true, false, new Random(9));
        Assert.Equal(25, practice.Questions.Count);
        Assert.Equal(missed.OrderBy(x => x), practice.Questions.Take(3).Select(q => q.QuestionText).OrderBy(x => x));
        // Answered right in practice, a question is no longer missed.
        practice.Current = 0;
        practice.Answer(1);
        MissedQuestions.Forget();
        Assert.Equal(2, pool.Count(q => MissedQuestions.Contains(MissedQuestions.KeyOf(q, false))));
    }

    /// <summary>Runs a command with its output captured.</summary>
    static (int rc, string output) Command(params string[] args)
    {
        var o = Options.Parse(args);
        var old = Console.Out;
        var w = new StringWriter();
        Console.SetOut(w);
        try { return (WrittenTestCommands.Run(o), w.ToString()); }
        finally { Console.SetOut(old); }
    }

    [Fact]
    public void The_check_commands_print_each_fault_with_file_and_line_and_nothing_when_clean()
    {
        Directory.CreateDirectory(_root);
        string bank = Path.Combine(_root, "bank.txt"), list = Path.Combine(_root, "alert-files.txt");
        File.WriteAllText(bank, "Q1\tA\tB\tC\tD\t1\nQ2\tA\tB\tC\tD\t5\n");
        File.WriteAllText(list, "stop\tn\tStop\th\nghost\tn\tGhost\th");
        File.WriteAllBytes(Path.Combine(_root, "stop.png"), Png(1));
        var (rc, output) = Command("questions", "check", bank);
        Assert.Equal(1, rc);
        Assert.Equal($"{bank}:2: answer 5 is outside 1 to 4 (no option would count as right)", output.Trim());
        (rc, output) = Command("signs", "check", list);
        Assert.Equal(1, rc);
        Assert.Equal($"{list}:2: no picture \"ghost\" beside the list", output.Trim());
        // The shipped files are clean.
        Assert.Equal((0, ""), Command("questions", "check"));
        Assert.Equal((0, ""), Command("signs", "check"));
    }

    [Fact]
    public void Questions_sets_prints_the_sets_of_the_data_folder_file()
    {
        Start(null);
        File.WriteAllText(Const.FileQuestionsTextEng, string.Join("\n", Enumerable.Range(1, 30).Select(i => $"Hand {i}\ta\tb\tc\td\t2")));
        var (rc, output) = Command("questions", "sets", "--lang", "e", "--data-dir", DataDir);
        Assert.Equal(0, rc);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int total = 30 + QuestionBank.AllSigns().Count;
        Assert.Equal(total / 20 * 20, lines.Length);
        var first = System.Text.Json.JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(1, first.GetProperty("set").GetInt32());
        Assert.Equal(4, first.GetProperty("options").GetArrayLength());
        Assert.Contains(lines, l => l.Contains("\"text\":\"Hand "));
    }

    QuizLoader OpenQuiz()
    {
        WrittenTestController.TestMode = WrittenTestController.Mcq;
        WrittenTestScene.Register();
        SceneManager.LoadSceneImmediate(WrittenTestScene.Name);
        _host.Frame(1f / 60f); _host.Frame(1f / 60f);
        var quiz = SceneManager.FindObjectOfType<QuizLoader>();
        Assert.NotNull(quiz?._currentQuestion);
        return quiz!;
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void A_set_shows_right_and_wrong_at_once_keeps_its_answers_and_ends_with_pass_or_fail(int right, bool passed)
    {
        Start(null);
        File.WriteAllText(Const.FileQuestionsTextEng, string.Join("\n", Enumerable.Range(1, 40).Select(i => $"Q{i}\ta\tb\tc\td\t{i % 4 + 1}")));
        var quiz = OpenQuiz();
        var first = quiz._currentQuestion!;
        Assert.False(quiz.BtnNext!.Entity.ActiveSelf);
        Assert.False(quiz.BtnPrevious!.Entity.ActiveSelf);
        int wrong = first.CorrectAns % 4 + 1;
        quiz.OnAnswerSelected(wrong);
        quiz.OnAnswerSelected(first.CorrectAns); // a second answer is ignored
        Assert.Equal(wrong, first.Ans);
        Assert.True(MissedQuestions.Contains(MissedQuestions.KeyOf(first, false)), "a wrong answer is not kept for practice");
        Assert.Equal(WrittenTestUi.WrongColor, quiz.Options[wrong - 1].Background.Color);
        Assert.Equal(WrittenTestUi.RightColor, quiz.Options[first.CorrectAns - 1].Background.Color);
        Assert.True(quiz.BtnNext.Entity.ActiveSelf);
        quiz.ButtonNextClicked();
        quiz.ButtonPreviousClicked();
        Assert.Same(first, quiz._currentQuestion);
        Assert.Equal(WrittenTestUi.WrongColor, quiz.Options[wrong - 1].Background.Color);

        // The rest: right answers first until the count is reached.
        int given = 0;
        for (int i = 0; i < 20; i++)
        {
            var q = quiz._currentQuestion!;
            if (i > 0) { bool ok = given < right; quiz.OnAnswerSelected(ok ? q.CorrectAns : q.CorrectAns % 4 + 1); if (ok) given++; }
            quiz.ButtonNextClicked();
        }
        Assert.True(MenuKit.IsShown(quiz.FinalScorePanel));
        Assert.Equal(passed ? MenuIcons.Check : MenuIcons.Close, quiz.FinalScoreIcon!.Sprite);
        Assert.Equal(right, Prefs.GetInt(QuizLoader.KeyHiScore));
        Assert.Equal(1, Const.SelectedQuestionSetIndex);

        // The same set later in the run shows its answers and starts with their score.
        Const.SelectedQuestionSetIndex = 0;
        quiz = OpenQuiz();
        Assert.Equal(wrong, quiz._currentQuestion!.Ans);
        Assert.Equal(right, quiz._score);
        // After the last set, the first one comes next.
        Const.SelectedQuestionSetIndex = QuestionBank.SetsFor(0).Count - 1;
        quiz.PrepareNextSet();
        Assert.Equal(0, Const.SelectedQuestionSetIndex);
    }

    [Theory]
    [InlineData("good", true)]
    [InlineData("short", false)]
    [InlineData("html", false)]
    [InlineData("error", false)]
    public async Task The_daily_Nepali_download_replaces_the_file_only_with_questions(string answer, bool replaced)
    {
        await using var server = new DataServer();
        Start(server.BaseUrl);
        const string downloaded = "k|Zg\tc\tv\tu\t3\t2\n";
        switch (answer)
        {
            case "good": server.Text(RemoteEndpoints.QuestionsTextPath, downloaded); break;
            case "short": server.Text(RemoteEndpoints.QuestionsTextPath, "abc"); break;
            case "html": server.Text(RemoteEndpoints.QuestionsTextPath, "<html><body>Service unavailable</body></html>"); break;
        }
        var sync = QuestionsSync.Ensure();
        string shipped = File.ReadAllText(Const.FileQuestionsTextNep);
        Assert.True(RunUntil(() => server.HitCount(RemoteEndpoints.QuestionsTextPath) > 0, 600), "no download was started");
        RunUntil(() => false, 200);
        Assert.Equal(replaced ? downloaded : shipped, File.ReadAllText(Const.FileQuestionsTextNep));
        Assert.Equal(replaced ? Util.GetToday() : 0, Prefs.GetInt(StudyPaths.KeyQuestionTextFetched));
        // A short body is asked for again, a few times at most.
        if (answer == "short") Assert.Equal(QuestionsSync.MaxShortBodies, server.HitCount(RemoteEndpoints.QuestionsTextPath));
    }

    [Fact]
    public void The_clock_ends_the_mock_test_and_unanswered_questions_count_as_wrong()
    {
        Start(null);
        var f = ExamFormat.Parse("minutes = 1\nquestions = 3\nsection driving = 3\n", "x", out _);
        var pool = Enumerable.Range(0, 5).Select(i => new Const.Question { QuestionText = "q" + i, OptionA = "a", OptionB = "b", OptionC = "c", OptionD = "d", CorrectAns = 1, Section = Sections.Driving }).ToList();
        var s = ExamSession.Build(f, pool, false, false, new Random(1));
        s.Answer(1);
        Assert.False(s.Tick(59.5f));
        Assert.True(s.Tick(1f));
        Assert.True(s.Submitted);
        Assert.False(s.Answer(2)); // no answers after the end
        Assert.Equal((1, 33), (s.Right, s.Marks));
        // The two left unanswered wait in practice.
        MissedQuestions.Forget();
        Assert.Equal(2, MissedQuestions.Count);
        var practice = ExamSession.Build(f, pool, practice: true, nepali: false, new Random(1));
        Assert.False(practice.Tick(120f)); // practice has no clock
    }

    [Fact]
    public void Every_text_key_of_the_written_test_screens_is_in_the_language_file()
    {
        Start(null);
        WrittenTestScene.Register();
        StudyScene.Register();
        var keys = new HashSet<string>(Sections.All.Select(Sections.NameKey));
        foreach (var scene in new[] { WrittenTestScene.Name, StudyScene.ReadingMenu, StudyScene.McqCategories, StudyScene.SignCategories, StudyScene.LongAnswers, StudyScene.McqMaterial, StudyScene.SignMaterial })
        {
            SceneManager.LoadSceneImmediate(scene);
            _host.Frame(1f / 60f);
            foreach (var t in SceneManager.FindObjectsOfType<LocText>(true)) if (!string.IsNullOrWhiteSpace(t.key)) keys.Add(t.key.Trim());
        }
        Assert.Contains("exam_submit", keys);
        string path = LocalizationCheckTests.FindAsset("Languages.txt");
        var faults = LangTools.Check(File.ReadAllText(path), keys);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
