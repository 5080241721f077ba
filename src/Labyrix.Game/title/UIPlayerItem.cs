using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>One row of the lobby's player list: the player's name and status and a small model of their cat.</summary>
public sealed class UIPlayerItem : Component, IPlayerListItem
{
    public new Label Name;
    public Label Status;
    public Transform AvatarBox;
    public Button RemoveButton;
    public GameObject Avatar;
    public int AvatarIndex = -1;

    public void SetName(string name, Color colour)
    {
        if (Name == null)
            return;
        // a player's name is theirs to choose: shown as it reads, never as markup
        Name.Markup = false;
        Name.Text = name;
        Name.Color = colour;
    }

    public void SetStatus(string status, Color colour)
    {
        if (Status == null)
            return;
        Status.Text = status;
        Status.Color = colour;
    }

    public void SetRemoveVisible(bool visible) => RemoveButton?.GameObject.SetActive(visible);

    public void SetAvatar(int index)
    {
        // Repeated calls with the same index keep the model; if none was built, the call tries
        // again.
        if (index == AvatarIndex && Avatar != null)
            return;
        AvatarIndex = index;
        if (Avatar != null)
        {
            Avatar.SetActive(false);
            Avatar.Destroy();
            Avatar = null;
        }
        GameStatic.LoadAvatars();
        // The old model is gone by now, so an index outside the catalogue, such as -1, leaves the
        // box empty.
        if (index < 0 || index >= GameStatic.Avatars.Count || AvatarBox == null)
            return;
        var a = GameStatic.Avatars[index];
        var go = new GameObject(a.Name, AvatarBox);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        a.BuildVisual?.Invoke(go.Transform);
        Avatar = go;
    }
}
