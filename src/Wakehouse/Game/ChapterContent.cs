
namespace Wakehouse.Game;

/// <summary>
/// Keeps a part of the house only in the chapters it belongs to. The whole house is loaded for every
/// chapter, so a chapter's end volume, the spot that types its objective, a key or a lock would otherwise
/// work in the others: on creation, before anything can walk into it or tap it, the object is switched off
/// unless the stored chapter is one of <see cref="Chapters"/>. Where the object is part of the house's
/// shape (a door, boards, the safe, the fire), it stays and only the parts named in <see cref="Inert"/>
/// (its lock, its prompt) are switched off: it blocks and shows as before, and takes no tap.
/// </summary>
public sealed class ChapterContent : Behaviour
{
    public int[] Chapters = Array.Empty<int>();
    public Behaviour[] Inert = Array.Empty<Behaviour>();

    /// <summary>Whether the stored chapter is one of this object's.</summary>
    public bool InChapter => Array.IndexOf(Chapters, GameManager.StoredChapter()) >= 0;

    protected override void Awake()
    {
        if (InChapter) return;
        if (Inert.Length == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        foreach (var part in Inert)
            if (part != null) part.Enabled = false;
    }
}
