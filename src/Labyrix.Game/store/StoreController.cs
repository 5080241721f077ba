using System.Collections;
using System.Globalization;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix.Store;

/// <summary>
/// Runs the store: fills the rows from a fresh vault, sells stocks for cubes (after the
/// confirmation) or for a sponsor break watched to the end, keeps the theme and hide-and-seek
/// avatar chosen, sets the render quality and the title music, and goes back to the title.
/// A sale is shown as bought only once a fresh vault has read it back from the file.
/// </summary>
public sealed class StoreController : Component
{
    public const string ThankYou = "<color=green>Thank you!</color>";
    public const string NotEnoughCubes = "<color=red>Not enough cubes!</color>";
    public const string NotSaved = "<color=red>The purchase could not be saved. Nothing was spent.</color>";
    public const string AdNotReady = "<color=yellow>The sponsor break is on its way. Try again in a moment.</color>";
    public const string MusicToggleName = "MusicToggle";
    public const string QualityToggleSuffix = "QualityToggle";
    /// <summary>Seconds between two looks at whether a sponsor break is ready.</summary>
    public const float AdPoll = 5f;

    /// <summary>Indexes of <see cref="selectCurrent"/> and <see cref="selectNew"/>.</summary>
    public static class SelectKind
    {
        public const int MazeTheme = 0, HideSeekAvatar = 1, RaceAvatar = 2, Count = 3;
    }

    public static StoreController instance;

    public ConfirmController ConfirmPanel;
    public Button back;
    public Fader fade;
    public float next;
    public List<RowController> Rows = new();
    public Label Cubes;
    public Label Status;
    public RowController Row;
    public Mode mode;
    public readonly string[] selectCurrent = new string[SelectKind.Count];
    public readonly string[] selectNew = new string[SelectKind.Count];

    /// <summary>Plays the purchase and refusal sounds (optional).</summary>
    public AudioSource audioSource;
    public AudioClip audioBought, audioRefused;

    /// <summary>Raised when a sale is refused for want of cubes, with its row (the scene shakes it).</summary>
    public event Action<RowController> Refused;
    /// <summary>Raised when a sale has been saved and shown, with its row.</summary>
    public event Action<RowController> Bought;

    /// <summary>The balance shown now.</summary>
    public int Balance { get; private set; }
    public bool Leaving { get; private set; }

    bool breakWasShowing;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start() => StartRoutine(Opening());

    IEnumerator Opening()
    {
        fade?.FadeIn();
        next = 0;
        GameStatic.LoadAvatars();
        Rows = SceneManager.ActiveScene.FindAll<RowController>(true);
        ConfirmPanel?.GameObject.SetActive(false);
        RefreshList();

        var quality = GameStatic.GetRenderQuality();
        var toggle = FindToggle(quality + QualityToggleSuffix) ?? FindToggle(GameStatic.DefaultRenderQuality + QualityToggleSuffix);
        if (toggle != null)
            SetRadio(toggle);
        FindToggle(MusicToggleName)?.SetWithoutNotify(GameStatic.GetThemeMusic());

        GameStatic.AdsInitialize();
        yield return null;
    }

    // the settings page may be hidden behind another tab: inactive toggles count too
    static Toggle FindToggle(string name)
    {
        foreach (var t in SceneManager.ActiveScene.FindAll<Toggle>(true))
            if (t.GameObject.Name == name)
                return t;
        return null;
    }

    /// <summary>Reads the vault into every row and the balance.</summary>
    public void RefreshList()
    {
        var vault = new Vault();
        var bal = vault[Vault.ID.Cubes];
        selectCurrent[SelectKind.MazeTheme] = selectNew[SelectKind.MazeTheme] = Vault.GameData.MazeThemePrefix + vault.data.MazeTheme;
        selectCurrent[SelectKind.HideSeekAvatar] = selectNew[SelectKind.HideSeekAvatar] = Vault.GameData.HideSeekPrefix + vault.data.HideSeekAvatar;
        selectCurrent[SelectKind.RaceAvatar] = selectNew[SelectKind.RaceAvatar] = vault.data.RaceAvatar;
        foreach (var row in Rows)
        {
            row.store = this;
            row.Setup();
            switch (row.data.kind)
            {
                case Kind.Item:
                    row.SetCount(ReadStock(vault, row.data.pid), false);
                    if (row.GameObject.Name == nameof(Vault.ID.Dollars))
                        row.SetEnabled(DollarsOpen(vault));
                    break;
                case Kind.Selectable:
                    row.SetEnabled(false);
                    if (Array.IndexOf(selectCurrent, row.data.pid) >= 0)
                    {
                        row.SetChecked(true);
                        SwitchOffOthers(row);
                    }
                    break;
            }
            row.SetCubes(bal);
        }
        ShowCubes(bal);
    }

    static int ReadStock(Vault vault, string pid)
    {
        try
        {
            return vault[pid];
        }
        catch (KeyNotFoundException)
        {
            return 0;
        }
    }

    static bool DollarsOpen(Vault vault) => vault[Vault.ID.Dollars] < (int)Vault.GameData.DollarStats.Stats.DollarCount;

    public void ShowCubes(int cubes)
    {
        Balance = cubes;
        if (Cubes != null)
            Cubes.Text = GameStatic.CubesText(cubes);
    }

    protected override void Update()
    {
        var breakShowing = SponsorBreak.Ensure().IsShowing;
        if (breakWasShowing && !breakShowing)
        {
            // a break closed: a skipped one has no callback, so the sale ends here
            if (mode == Mode.Ad)
                Row = null;
            RefreshAds();
        }
        breakWasShowing = breakShowing;
        if (breakShowing || Leaving)
            return;

        if (Input.BackPressed)
        {
            Input.Consume(Key.Escape);
            if (ConfirmPanel != null && ConfirmPanel.Showing)
                Cancel();
            else
                Back();
        }
        if (Time.Now > next)
        {
            next = Time.Now + AdPoll;
            RefreshAds();
        }
    }

    void RefreshAds()
    {
        var ready = GameStatic.AdReady();
        foreach (var row in Rows)
            row.SetAds(ready);
    }

    // ---- sales ----

    public void Buy(RowController row, Mode m)
    {
        if (Leaving || row == null)
            return;
        SetStatus("");
        Row = row;
        mode = m;
        if (m == Mode.Ad)
        {
            if (!GameStatic.AdReady())
            {
                SetStatus(AdNotReady);
                RefreshAds();
                Row = null;
                return;
            }
            GameStatic.AdShow(AdResult, OfferText(row.data.AdQuantity, ShortName(row)));
            return;
        }
        if (Balance < row.data.cubes)
        {
            Refuse(row);
            return;
        }
        if (ConfirmPanel == null)
        {
            Complete();
            return;
        }
        var price = GameStatic.CubesText(row.data.cubes);
        if (row.data.VirtualQuantity > 0)
            price += string.Format(CultureInfo.InvariantCulture, " <color=green>+{0:D}</color>", row.data.VirtualQuantity);
        ConfirmPanel.Cubes.Text = price;
        ConfirmPanel.Description.Text = row.Description?.Text ?? "";
        var icon = row.GameObject.Transform.Find("Icon")?.GameObject.GetComponent<RawImage>();
        if (ConfirmPanel.Icon != null && icon != null)
        {
            ConfirmPanel.Icon.Texture = icon.Texture;
            ConfirmPanel.Icon.UvRect = icon.UvRect;
        }
        ConfirmPanel.GameObject.SetActive(true);
    }

    /// <summary>What a sponsor break for a row brings, as plain words: "get 1 slow-down", "get 5 bombs", "get unlimited stops".</summary>
    public static string OfferText(int quantity, string name)
    {
        if (quantity >= GameStatic.MaxItem)
            return "get unlimited " + name;
        if (quantity == 1 && name.EndsWith('s') && !name.EndsWith("ss", StringComparison.Ordinal))
            name = name[..^1];
        return "get " + quantity.ToString(CultureInfo.InvariantCulture) + " " + name;
    }

    static string ShortName(RowController row)
    {
        var d = row.Description?.Text ?? "";
        var end = d.IndexOf('\n');
        return (end < 0 ? d : d[..end]).ToLowerInvariant();
    }

    void AdResult(bool earned)
    {
        // a reward that arrives after leaving the store is not counted
        if (Leaving || GameObject == null || GameObject.Destroyed)
            return;
        RefreshAds();
        if (earned)
            Complete();
        else
            Row = null;
    }

    public void Confirm()
    {
        ConfirmPanel?.GameObject.SetActive(false);
        Complete();
    }

    public void Cancel()
    {
        ConfirmPanel?.GameObject.SetActive(false);
        Row = null;
    }

    /// <summary>A sale the balance cannot pay: nothing changes, the row shakes and the status says why.</summary>
    public void Refuse(RowController row)
    {
        Row = null;
        SetStatus(NotEnoughCubes);
        if (audioSource != null && audioRefused != null)
            audioSource.PlayOneShot(audioRefused);
        Refused?.Invoke(row);
    }

    public void Complete()
    {
        var row = Row;
        if (row == null)
            return;
        Row = null;
        var q = mode == Mode.Ad ? row.data.AdQuantity : row.data.VirtualQuantity;
        var vault = new Vault();
        var balance = vault[Vault.ID.Cubes];
        if (mode == Mode.Virtual && balance < row.data.cubes)
        {
            // the balance changed since the button was offered
            ShowCubes(balance);
            Refuse(row);
            return;
        }
        var count = 0;
        var isItem = row.data.kind == Kind.Item;
        if (isItem)
        {
            var n = ReadStock(vault, row.data.pid);
            vault[row.data.pid] = n + q;
            // the dollar row adds exactly one dollar whatever its quantity
            count = vault[row.data.pid];
        }
        if (mode == Mode.Virtual)
        {
            balance -= row.data.cubes;
            vault[Vault.ID.Cubes] = balance;
        }
        vault.Save();

        var check = new Vault();
        if (check.LoadedDefaults || check[Vault.ID.Cubes] != balance || (isItem && ReadStock(check, row.data.pid) != count))
        {
            SetStatus(NotSaved);
            if (audioSource != null && audioRefused != null)
                audioSource.PlayOneShot(audioRefused);
            return;
        }

        if (isItem)
        {
            row.SetCount(count, true);
            if (row.GameObject.Name == nameof(Vault.ID.Dollars) && !DollarsOpen(check))
                row.SetEnabled(false);
        }
        if (mode == Mode.Virtual)
        {
            ShowCubes(balance);
            foreach (var r in Rows)
                r.SetCubes(balance);
        }
        SetStatus(ThankYou);
        if (audioSource != null && audioBought != null)
            audioSource.PlayOneShot(audioBought);
        Bought?.Invoke(row);
    }

    void SetStatus(string text)
    {
        if (Status != null)
            Status.Text = text;
    }

    // ---- choices ----

    /// <summary>Switches off the other check boxes of a row's group.</summary>
    public void SwitchOffOthers(RowController row)
    {
        var group = row.Group;
        foreach (var r in Rows)
            if (r != row && r.Checkbox != null && r.Group == group)
                r.SetChecked(false);
    }

    public void SelectCheckbox(RowController row)
    {
        var pid = row.data.pid ?? "";
        if (pid.StartsWith(Vault.GameData.HideSeekPrefix, StringComparison.Ordinal))
            selectNew[SelectKind.HideSeekAvatar] = pid;
        else if (pid.StartsWith(Vault.GameData.MazeThemePrefix, StringComparison.Ordinal))
            selectNew[SelectKind.MazeTheme] = pid;
        else
            Console.Error.WriteLine("Toggle group does not exist for " + pid);
    }

    /// <summary>The avatar chosen now (without its prefix).</summary>
    public string ChosenAvatar => selectNew[SelectKind.HideSeekAvatar]?[Vault.GameData.HideSeekPrefix.Length..];

    /// <summary>Leaves the store, saving a changed choice first.</summary>
    public void Back()
    {
        if (Leaving)
            return;
        Leaving = true;
        if (back != null)
            back.Interactable = false;
        ConfirmPanel?.GameObject.SetActive(false);
        Row = null;
        if (selectNew[SelectKind.MazeTheme] != selectCurrent[SelectKind.MazeTheme] ||
            selectNew[SelectKind.HideSeekAvatar] != selectCurrent[SelectKind.HideSeekAvatar])
        {
            var vault = new Vault();
            vault.data.MazeTheme = selectNew[SelectKind.MazeTheme][Vault.GameData.MazeThemePrefix.Length..];
            vault.data.HideSeekAvatar = selectNew[SelectKind.HideSeekAvatar][Vault.GameData.HideSeekPrefix.Length..];
            vault.Save();
        }
        if (fade != null)
            fade.FadeOut(CloseScene);
        else
            CloseScene();
    }

    public void CloseScene()
    {
        if (SceneManager.Has("TitleScreen"))
            SceneManager.Load("TitleScreen");
        else
            Application.Quit();
    }

    // ---- settings ----

    /// <summary>Switches a toggle on and the others of its radio group off, without raising events.</summary>
    static void SetRadio(Toggle on)
    {
        foreach (var name in QualitySettings.Names)
            FindToggle(name + QualityToggleSuffix)?.SetWithoutNotify(false);
        on.SetWithoutNotify(true);
    }

    /// <summary>A quality toggle changed: one is on at a time, and it becomes the stored render quality.</summary>
    public void QualityToggled(Toggle toggle)
    {
        if (!toggle.IsOn)
        {
            // the one that is on stays on until another is chosen
            toggle.SetWithoutNotify(true);
            return;
        }
        SetRadio(toggle);
        QualityChanged();
    }

    public void QualityChanged()
    {
        foreach (var name in QualitySettings.Names)
        {
            var t = FindToggle(name + QualityToggleSuffix);
            if (t != null && t.IsOn)
            {
                GameStatic.SetRenderQuality(name, true);
                return;
            }
        }
    }

    public void MusicChanged()
    {
        var toggle = FindToggle(MusicToggleName);
        if (toggle == null)
            return;
        var on = toggle.IsOn;
        GameStatic.SetThemeMusic(on);
        UIController.musicOn = on;
        var music = UIController.Music;
        if (music == null || music.GameObject.Destroyed)
            return;
        if (!on)
            music.Stop();
        else if (!music.IsPlaying)
            music.Play();
    }
}
