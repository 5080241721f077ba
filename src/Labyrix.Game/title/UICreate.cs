/*
 * Runs a form of three text fields and three mode buttons, filling it from the preferences in Open
 * and writing the typed text and the network mode back in SaveSettings. Start and outside callers
 * both go through EnsureOpen, so a later call cannot overwrite what the player has typed. Valid
 * tests the form and may start a flash on the first missing field, while Update polls
 * MissingReason to drive the hint. Flashes and errors run as timed routines, and the hint stays
 * hidden while an error is up.
 */
using System.Collections;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// The create screen: game name, nickname, LAN or internet, private with a password. Checks its
/// fields (flashing the first one missing), shows errors that fade, and keeps the typed values
/// in the preferences.
/// </summary>
public class UICreate : Component
{
    public const string PrefsNickname = "Nickname", PrefsGamename = "Gamename", PrefsPassword = "Password",
        PrefsNetwork = "Network", PrefsPrivate = "Private", PrefsJoinFilter = "JoinFilter";
    static readonly Color Orange = new(1, 0.627451f, 0, 1);

    /// <summary>
    /// One flash in progress. The colour is the background from before the flash, needed both when
    /// the routine ends and when a repeat flash cuts it short.
    /// </summary>
    public sealed class Flasher
    {
        public Routine routine;
        public Color colour;
    }

    public UIEdit GameInput, NameInput, PasswordInput;
    /// <summary>The password row's caption: shown with the field, only for a private game.</summary>
    public GameObject PasswordCaption;
    public Button LANButton, WANButton, PrivateButton;
    public Label Error;
    /// <summary>Says why Next is not offered yet (the first field still missing); hidden while an error shows.</summary>
    public Label Hint;
    public UIKeyboard Keyboard;
    public Action<bool> NetworkModeChange;
    /// <summary>
    /// Keyed by image, so a field has at most one entry: FlashSteps removes it on finishing, and
    /// Flash replaces it on a repeat.
    /// </summary>
    public readonly Dictionary<Image, Flasher> Flashers = new();
    public AudioSource audioError, audioSelect;
    public bool Private;
    public bool LAN = true;
    Routine errorRoutine;

    bool opened;

    protected override void Start() => EnsureOpen();

    /// <summary>Reads the stored settings once; the title calls it before it lists games with them.</summary>
    public void EnsureOpen()
    {
        if (opened)
            return;
        // Set before Open runs, so a NetworkModeChange handler that calls EnsureOpen from inside
        // Open returns at once instead of loading again.
        opened = true;
        Open();
    }

    protected virtual void Open()
    {
        audioError = GameObject.Find("AudioError")?.GetComponent<AudioSource>();
        // The click handlers below are called to apply stored values, not because of a press. With
        // no source set, Select stays silent until the last line of Open restores it.
        audioSelect = null;
        if (NameInput != null)
            NameInput.text = Prefs.GetString(PrefsNickname);
        if (GameInput != null)
            GameInput.text = Prefs.GetString(PrefsGamename);
        // The password lives in ProtectedPrefs, not Prefs, so this read and the write in
        // SaveSettings must keep using the same store and key.
        if (PasswordInput != null)
            PasswordInput.text = ProtectedPrefs.GetString(PrefsPassword);
        // LANClick and WANClick return early when their mode is already set. LAN is therefore
        // first given the opposite value, which makes the call colour the buttons and raise
        // NetworkModeChange. Anything but "WAN", including a missing setting, ends up as LAN.
        if (Prefs.GetString(PrefsNetwork, "LAN") == "WAN")
        {
            LAN = true;
            WANClick();
        }
        else
        {
            LAN = false;
            LANClick();
        }
        Private = Prefs.GetInt(PrefsPrivate, 0) != 0;
        PrivateClick();
        audioSelect = GameObject.Find("AudioSelect")?.GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        // ShowError leaves its text in the label when this object is inactive, and ErrorSteps
        // empties it once shown. Text still here is thus a message not yet shown to its end, and
        // its display starts over.
        if (Error != null && Error.Text.Length > 0)
            ShowError(Error.Text);
    }

    void Select() => audioSelect?.PlayOneShot(Sounds.Click);

    public void LANClick()
    {
        Select();
        if (LAN)
            return;
        LAN = true;
        Colour(LANButton, WANButton);
        NetworkModeChange?.Invoke(LAN);
    }

    public void WANClick()
    {
        Select();
        if (!LAN)
            return;
        LAN = false;
        Colour(WANButton, LANButton);
        NetworkModeChange?.Invoke(LAN);
    }

    static void Colour(Button on, Button off)
    {
        if (on?.TargetGraphic != null)
            on.TargetGraphic.Color = Color.Green;
        if (off?.TargetGraphic != null)
            off.TargetGraphic.Color = Color.Grey;
    }

    public virtual void PrivateClick()
    {
        Select();
        Private = !Private;
        if (PrivateButton?.TargetGraphic != null)
            PrivateButton.TargetGraphic.Color = Private ? Color.Green : Color.Grey;
        // The field is hidden through its parent, the caption separately. The typed password is
        // not cleared, so switching back shows it again and SaveSettings still writes it.
        PasswordInput?.Transform.Parent?.GameObject.SetActive(Private);
        PasswordCaption?.SetActive(Private);
    }

    public virtual void SaveSettings()
    {
        Prefs.SetString(PrefsNetwork, LAN ? "LAN" : "WAN");
        if (NameInput != null)
            Prefs.SetString(PrefsNickname, NameInput.text);
        if (GameInput != null)
            Prefs.SetString(PrefsGamename, GameInput.text);
        if (PasswordInput != null)
            ProtectedPrefs.SetString(PrefsPassword, PasswordInput.text);
        Prefs.Save();
    }

    public virtual void EnableControls(bool enable)
    {
        foreach (var f in new[] { GameInput, NameInput, PasswordInput })
            if (f != null)
            {
                f.interactable = enable;
                // UIEdit keeps taking keys for the focused field without checking interactable, so
                // a disabled field must also give up the focus.
                if (!enable && f.HasFocus)
                    f.Activate(false);
            }
        foreach (var b in new[] { LANButton, WANButton, PrivateButton })
            if (b != null)
                b.Interactable = enable;
    }

    /// <summary>The first field still to fill (the password only for a private game), else the first field.</summary>
    public UIEdit FirstEmptyField()
    {
        // Fields that are disabled or hidden are passed over, since they could not be typed into.
        // The order here is game name first, whereas Valid starts with the nickname.
        foreach (var f in new[] { GameInput, NameInput, Private ? PasswordInput : null })
            if (f != null && f.interactable && f.GameObject.ActiveInHierarchy && f.text.Length == 0)
                return f;
        return GameInput ?? NameInput;
    }

    /// <summary>
    /// Stops at the first missing field, so one call flashes one field at most. A field that is not
    /// assigned counts as filled, and the password matters only while Private is on.
    /// </summary>
    public virtual bool Valid(bool flash)
    {
        if (NameInput != null && NameInput.text.Length == 0)
            return Fail(NameInput, flash);
        if (GameInput != null && GameInput.text.Length == 0)
            return Fail(GameInput, flash);
        if (Private && PasswordInput != null && PasswordInput.text.Length == 0)
            return Fail(PasswordInput, flash);
        return true;
    }

    public const string NeedNickname = "Type a nickname to go on.",
        NeedGameName = "Name your game to go on.",
        NeedPassword = "A private game needs a password: type one, or switch Private off.";

    /// <summary>Why the screen cannot go on yet, in the order <see cref="Valid"/> checks the fields, or null.</summary>
    public string MissingReason()
    {
        // These tests repeat those in Valid. Changing only one of the two would let the hint name
        // a different field from the one that flashes.
        if (NameInput != null && NameInput.text.Length == 0)
            return NeedNickname;
        if (GameInput != null && GameInput.text.Length == 0)
            return NeedGameName;
        if (Private && PasswordInput != null && PasswordInput.text.Length == 0)
            return NeedPassword;
        return null;
    }

    protected override void Update()
    {
        if (Hint == null)
            return;
        // An error counts as showing only while its label is active and has text; then the reason
        // is forced to null and the branch below hides the hint.
        var reason = Error != null && Error.GameObject.ActiveSelf && Error.Text.Length > 0 ? null : MissingReason();
        if (reason == null)
        {
            if (Hint.GameObject.ActiveSelf)
                Hint.GameObject.SetActive(false);
            return;
        }
        // the reasons are constants: compared by reference, no text is built per frame
        if (!ReferenceEquals(Hint.Text, reason))
            Hint.Text = reason;
        if (!Hint.GameObject.ActiveSelf)
            Hint.GameObject.SetActive(true);
    }

    protected bool Fail(UIEdit field, bool flash)
    {
        if (flash)
            Flash(field.GameObject);
        return false;
    }

    /// <summary>Flashes a field's background red for a second, from the colour it had before any flash.</summary>
    public void Flash(GameObject o)
    {
        var img = o?.GetComponent<Image>();
        if (img == null)
            return;
        // A repeat flash first puts the old colour back. Without that, a white field caught
        // halfway to red would be recorded as pink, and would stay pink after the second flash.
        if (Flashers.TryGetValue(img, out var old))
        {
            old.routine?.Stop();
            img.Color = old.colour;
            Flashers.Remove(img);
        }
        var f = new Flasher { colour = img.Color };
        Flashers[img] = f;
        f.routine = StartRoutine(FlashSteps(img, f));
    }

    IEnumerator FlashSteps(Image img, Flasher f)
    {
        audioError?.PlayOneShot(Sounds.Error);
        var t = 0f;
        while (t < 1f)
        {
            // Starts fully red at t = 0 and moves towards the saved colour, reached at t = 1.
            img.Color = Color.Lerp(Color.Red, f.colour, t);
            yield return null;
            t += Time.RealDelta;
        }
        // The last frame drawn in the loop has t below 1, for example 0.98, so the exact colour is
        // set here before the entry is dropped.
        img.Color = f.colour;
        Flashers.Remove(img);
    }

    public void ShowError(string message)
    {
        if (Error == null)
            return;
        Error.Text = message;
        // A routine is not started on an inactive object; the text stored above waits for OnEnable
        // to show it.
        if (!GameObject.ActiveInHierarchy)
            return;
        // The earlier routine would otherwise run on and clear the new message when its own time
        // was up.
        errorRoutine?.Stop();
        errorRoutine = StartRoutine(ErrorSteps());
    }

    IEnumerator ErrorSteps()
    {
        Error.GameObject.SetActive(true);
        Error.Color = Orange;
        yield return new WaitRealSeconds(4f);
        var t = 0f;
        // After four seconds at full strength the message fades for one more. Both colours share
        // the same orange, so only the last component changes, from 1 to 0.
        while (t < 1f)
        {
            Error.Color = Color.Lerp(Orange, new Color(1, 0.627451f, 0, 0), t);
            yield return null;
            t += Time.RealDelta;
        }
        Error.GameObject.SetActive(false);
        // Empty text is what tells OnEnable that no message is left to show.
        Error.Text = "";
    }
}
