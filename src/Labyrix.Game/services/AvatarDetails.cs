namespace Labyrix;

/// <summary>What the avatar carousel shows of a cat: its name and a line about it.</summary>
public sealed class AvatarDetails
{
    public string Name = "";
    public string Description = "";
}
