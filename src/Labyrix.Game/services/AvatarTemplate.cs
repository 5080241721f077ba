using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// One cat avatar as the content code registers it in the resource folder "Avatars": its
/// details, its sounds and coat, how it moves, and a builder of its model.
/// </summary>
public sealed class AvatarTemplate
{
    public string Name = "";
    public AvatarDetails Details = new();
    public CatData Cat = new();
    /// <summary>Speed factor of the race cat.</summary>
    public float Velocity = 1f;
    /// <summary>The avatar is a cube rather than a cat.</summary>
    public bool Cube;
    /// <summary>The avatar's charm allowance in a race.</summary>
    public CharmDetails[] Charms = Array.Empty<CharmDetails>();
    /// <summary>Builds the avatar's model under the given parent and returns its root object.</summary>
    public Func<Transform, GameObject> BuildVisual;

    public override string ToString() => Name;
}
