namespace Wakehouse.Tests.Drivers.Scripting;

/// <summary>
/// The same hands replaying chapter 2 from a finished save: the menu's chapters, chapter 2, then the
/// storage room (the hammer, the bottle, the key, the door, out before the hunt comes) to the
/// hallway, where the replay's own end card comes up.
/// </summary>
internal partial class ChapterOneHands
{
    public void ReplayChapterTwo()
    {
        what = "Chapter 2 replayed from the main menu of a finished save";
        how = " and --prefs a copy of finished-save.json";
        device.MoveMouseTo(new System.Numerics.Vector2(runtime.Backend.Width * 0.5f, runtime.Backend.Height * 0.5f));
        Until(() => runtime.ActiveScene.Name == "MainMenu", 5, "no main menu");
        Seconds(1.5);
        Choose("/Menu/MainMenuPanel/Chapters");
        Choose("/Menu/SelectionPanel/Chapters/Chapter2");
        Choose("/Menu/SelectionPanel/Play");
        Until(() => runtime.ActiveScene.Name == "Game", 20, "the game never loads");
        Seconds(2);
        TakeThePointer();

        Select("FlashLight");
        Travel("Hammer");
        Use("/Storage/Hammer");
        Expect("Hammer");
        Travel("Bottle");
        Select("Hammer");
        Use("/Storage/Bottle/Glass");
        Seconds(0.8);
        Travel("StoreRoom Key");
        Use("/Storage/Bottle/Broken/StoreRoom Key");
        Expect("StoreRoom Key");
        // The hunt looks into the room from about 14 seconds after the glass breaks: out before it comes.
        Travel("Door (1)");
        Select("StoreRoom Key");
        Use("/Storage/Door (1)/Lock");
        Seconds(1.2);
        Travel("ChapterEnd2");
        Walk(true);
        Until(() => runtime.FindByPath("/Hud/ReplayCompletePanel") is { ActiveInHierarchy: true }, 10, "the replay never ends");
        Walk(false);
        Seconds(1);
        events.Add($"{{ \"frame\": {frame}, \"print\": [\"chapter\", \"chapter complete\", \"replay complete\"] }}");
        events.Add($"{{ \"frame\": {frame + 1}, \"quit\": true }}");
    }
}
