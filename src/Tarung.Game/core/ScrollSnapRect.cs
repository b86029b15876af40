using Tarung.Engine.UI;

namespace Tarung.Game.Core;

/// <summary>A paged view that comes back on the page the player left, also after a restart: the page is the save record's <c>swipecount</c>.</summary>
public sealed class ScrollSnapRect : PagedView
{
    protected override int StoredPage
    {
        get => GameControl.control?.swipecount ?? 0;
        set
        {
            if (GameControl.control is { } gc) gc.swipecount = value;
        }
    }

    protected override int StartPage => StoredPage;

    protected override void Starting() => GameControl.control?.Load();

    protected override void Stepped() => GameControl.control?.Save();
}

/// <summary>A paged view that opens on the first page on every visit; a page step still saves the record.</summary>
public sealed class ScrollSnapRectNoSave : PagedView
{
    protected override void Stepped() => GameControl.control?.Save();
}
