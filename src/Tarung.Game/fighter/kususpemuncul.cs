using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>When its object hides, the intangible-mode toggle's button comes back 7 seconds later.</summary>
public sealed class kususpemuncul : Component
{
    public override void OnDisable() => ombrelzorvik.ombrmud?.munculkansetelah();
}
