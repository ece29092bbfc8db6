using Wakehouse.Engine;

namespace Wakehouse.Game;

/// <summary>
/// Keeps a part of the house only in the chapters it belongs to. The whole house is loaded for every
/// chapter, so a chapter's end volume or the spot that types its objective would otherwise fire in the
/// others: on creation, before anything can walk into it, the object is switched off unless the stored
/// chapter is one of <see cref="Chapters"/>.
/// </summary>
public sealed class ChapterContent : Behaviour
{
    public int[] Chapters = Array.Empty<int>();

    protected override void Awake()
    {
        if (Array.IndexOf(Chapters, GameManager.StoredChapter()) < 0) SceneObject.SetActive(false);
    }
}
