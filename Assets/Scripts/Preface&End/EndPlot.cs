using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The endings. A score of at least <see cref="scoreMin"/> asks whether to report the manager, twice;
/// a lower one plays the failure ending. Each closes on an end image over black, which any key, mouse
/// button or touch leaves for the title once its two-second lock has run out. Every wait is in real
/// time, so the endings play whatever the time scale is.
/// </summary>
public sealed class EndPlot : Component
{
    public const string QuestionText =
        "作为一名私家侦探，你手里的证据并不合法；在彻底的调查之前，没有人会给周建国定罪。\r\n" +
        "苏婉的死早已结案，重新立案的希望也十分渺茫。你现在唯一能够确定的，只有“真相”。\r\n" +
        "即便如此，你还是要去举报那个人吗？\r\n";

    public const string ReportText =
        "你找到了真相，也举报了他，代价是日后无休止的报复。\r\n" +
        "第二天，匿名信塞满了整个研究所，警方随即封锁了实验室。\r\n" +
        "冤屈终于得以昭雪，而你却将在恐惧之中度过余生。\r\n" +
        "如果能够重来一次，你还会选择举报吗？\r\n";

    public const string GiveUpText =
        "你热爱追寻真相，但你也爱你自己。\r\n" +
        "再举报下去，总有一天你也会死于另一瓶磷化氢或百草枯。\r\n" +
        "为了能长久地追寻真相，你选择了放弃，对死者家属撒了谎，草草结了案。\r\n" +
        "就像你从前已经做过不止一次的那样。\r\n";

    public const string RegretText =
        "也许你当初就该选择不举报，对死者家属撒个谎，草草结案。\r\n" +
        "真相真的那么重要吗？真的会有人在乎吗？\r\n" +
        " 可现在后悔又有什么用，总有一天你也会死于另一瓶磷化氢或百草枯。\r\n" +
        "那就这样吧，趁还有一缕阳光轻轻拂过书桌。\r\n";

    public const string FailureText1 =
        "等等，好像有什么地方不对劲。 \r\n" +
        " 你的推理没能说服其他人，案件真相依旧扑朔迷离。";

    public const string FailureText2 =
        "苏婉，苏婉……\n" +
        "你和她并没有多少交集，也许从未真正认识过她，甚至想不起最后一次见面时她的模样。\r\n" +
        "她真的不会自杀吗？日复一日，年复一年，一眼望不到尽头的人生，会是她最初想要的吗？\r\n" +
        "也许唯一能够确定的，只有一件事：她确实已经死了。\r\n";

    // Portrait poses.
    const int Regret = 1, Resolve = 2, Fear = 3, Doubt = 5;
    const float EndImageLock = 2f;

    static readonly Wait ReportPause = Wait.RealSeconds(3f);
    static readonly Wait EndingRead = Wait.RealSeconds(10f);
    static readonly Wait FirstFailurePage = Wait.RealSeconds(5f);
    static readonly Wait AfterEndImage = Wait.RealSeconds(EndImageLock);

    [NotSetting] public Label text;
    [NotSetting] public Button buttonY;
    [NotSetting] public Button buttonN;
    [NotSetting] public Button buttonEnd;
    [NotSetting] public SpriteAnimator animator;
    [NotSetting] public Image imageYes;
    [NotSetting] public Image imageNo;
    [NotSetting] public Image imageError;
    [NotSetting] public Camera mainCamera;
    [NotSetting] public bool isShowingEndImage;
    /// <summary>The lowest score that reaches the choice.</summary>
    public int scoreMin;
    /// <summary>Seconds, unscaled, before input may leave the end image.</summary>
    [NotSetting] public float antiShake;

    // Kept so the same handlers can be taken off the buttons again.
    readonly Action _chooseY, _chooseN, _showEndImageYes, _plotBE2;

    public EndPlot()
    {
        _chooseY = ChooseY;
        _chooseN = ChooseN;
        _showEndImageYes = ShowEndImageYes;
        _plotBE2 = PlotBE2;
    }

    protected override void OnCreated()
    {
        text = Find<Label>("Canvas1/EndText");
        buttonY = Find<Button>("Canvas1/ButtonY");
        buttonN = Find<Button>("Canvas1/ButtonN");
        buttonEnd = Find<Button>("Canvas1/ButtonEnd");
        animator = Find<SpriteAnimator>("Canvas1/Illustration1");
        imageYes = Find<Image>("Canvas1/imageYes");
        imageNo = Find<Image>("Canvas1/imageNo");
        imageError = Find<Image>("Canvas1/imageError");
        mainCamera = Camera.Main(Runtime);
        if (mainCamera == null) Log.Warning("结局场景没有主相机");

        isShowingEndImage = false;
        SetActive(imageYes, false);
        SetActive(imageNo, false);
        SetActive(imageError, false);
    }

    protected override void Start()
    {
        SetActive(buttonEnd, false);
        if (Score() >= scoreMin) Plot1();
        else StartSequence(WaitOE());
    }

    protected override void OnFrame()
    {
        if (antiShake > 0) antiShake -= Time.RealDelta;
        if (!isShowingEndImage || antiShake > 0) return;
        // A finger still on the glass counts; a key or button must go down anew.
        if (!(Input.AnyKeyWentDown || Input.AnyMouseButtonWentDown || Input.TouchCount > 0)) return;

        SetActive(text, false);
        SetActive(animator, false);
        SetActive(buttonY, false);
        SetActive(buttonN, false);
        SetActive(buttonEnd, false);
        isShowingEndImage = false;
        Time.Scale = 1f;
        Runtime.Scenes.Load("Start");
    }

    public void ChooseY() => PlotHE();

    public void ChooseN() => PlotBE();

    /// <summary>Yes to the question: the reporting text, then the second question.</summary>
    public void PlotHE()
    {
        SetState(Fear);
        if (buttonY != null) buttonY.Clicked -= _chooseY;
        if (buttonN != null) buttonN.Clicked -= _chooseN;
        SetActive(buttonY, false);
        SetActive(buttonN, false);
        Show(ReportText);
        StartSequence(WaitHE());
    }

    public void PlotBE() => GiveUp(GiveUpText);

    public void PlotBE2() => GiveUp(RegretText);

    /// <summary>Starts the failure ending; the scene starts it itself for a low score.</summary>
    public void PlotOE() => StartSequence(WaitOE());

    public void ShowEndImageYes() => ShowEndImage(imageYes);

    void Plot1()
    {
        SetState(Doubt);
        SetActive(buttonY, true);
        SetActive(buttonN, true);
        if (buttonY != null) buttonY.Clicked += _chooseY;
        if (buttonN != null) buttonN.Clicked += _chooseN;
        Show(QuestionText);
    }

    void GiveUp(string page)
    {
        SetState(Regret);
        Show(page);
        SetActive(buttonY, false);
        SetActive(buttonN, false);
        StartSequence(WaitBE());
    }

    IEnumerator<Wait> WaitHE()
    {
        yield return ReportPause;
        SetState(Resolve);
        SetActive(buttonY, true);
        SetActive(buttonN, true);
        if (buttonY != null) buttonY.Clicked += _showEndImageYes;
        if (buttonN != null) buttonN.Clicked += _plotBE2;
    }

    IEnumerator<Wait> WaitBE()
    {
        yield return EndingRead;
        ShowEndImage(imageNo);
        yield return AfterEndImage;
    }

    IEnumerator<Wait> WaitOE()
    {
        SetState(Doubt);
        SetActive(buttonY, false);
        SetActive(buttonN, false);
        Show(FailureText1);
        yield return FirstFailurePage;
        SetState(Regret);
        Show(FailureText2);
        StartSequence(EndStory());
    }

    IEnumerator<Wait> EndStory()
    {
        yield return EndingRead;
        SetActive(buttonEnd, false);
        ShowEndImage(imageError);
        yield return AfterEndImage;
    }

    void ShowEndImage(Image image)
    {
        if (mainCamera != null) mainCamera.Background = Color.Black;
        SetActive(image, true);
        isShowingEndImage = true;
        SetActive(animator, false);
        antiShake = EndImageLock;
    }

    float Score()
    {
        var record = GameDataManager.Instance?.Current;
        if (record?.player != null) return record.player.score;
        Log.Warning("未找到游戏记录，按零分结局");
        return 0f;
    }

    void Show(string page)
    {
        if (text != null) text.Text = page;
    }

    void SetState(int pose) => animator?.SetInteger("state", pose);

    T Find<T>(string path) where T : Component
    {
        var c = Runtime.Find(path)?.GetComponent<T>();
        if (c == null) Log.Warning("未找到结局对象: " + path);
        return c;
    }

    static void SetActive(Component c, bool active) => c?.SceneObject.SetActive(active);
}
