using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// The keyboard defaults of the binding table. Game code adds its own named buttons to the same table
/// (engine.Input.Bindings); docs/keys.md lists the result.
/// </summary>
public static class DefaultBindings
{
    public static void Apply(InputBindings b)
    {
        b.BindAxis("Horizontal", Key.A, Key.D);
        b.BindAxis("Horizontal", Key.Left, Key.Right);
        b.BindAxis("Vertical", Key.S, Key.W);
        b.BindAxis("Vertical", Key.Down, Key.Up);
        b.BindButton("Jump", Key.Space);
        b.BindButton("Fire1", Key.LeftControl, Key.J);
        b.BindButton("Submit", Key.Enter);
        b.BindButton("Cancel", Key.Escape);
        // The wheel feeds this axis too; the bracket keys stand in for it.
        b.BindAxis("Mouse ScrollWheel", Key.LeftBracket, Key.RightBracket);
    }
}
