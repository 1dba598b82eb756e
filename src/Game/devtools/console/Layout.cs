/*
 * Wraps the begin and end calls of GuiLayout, and changes to Gui's colour and enabled state, in
 * objects meant for using statements. Creating a scope opens or sets something and Dispose undoes
 * it once through Close, so nested scopes have to be disposed in reverse order, which using does.
 */
using System;
using System.Numerics;
using Tessera;

namespace Framework;

/// <summary>Scopes of the immediate-mode layer that close themselves: each opens on creation and closes once when
/// disposed (<c>using var _ = new Layout.Horizontal();</c>).</summary>
public static class Layout
{
    public abstract class Scope : IDisposable
    {
        bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            // Set before Close runs, so a second Dispose doesn't end the group again even if Close
            // threw.
            _disposed = true;
            Close();
        }

        protected abstract void Close();
    }

    /// <summary>
    /// Equal flexible spaces before and after centre the content along the enclosing group's
    /// direction.
    /// </summary>
    public sealed class AlignToCenter : Scope
    {
        public AlignToCenter() => GuiLayout.FlexibleSpace();
        protected override void Close() => GuiLayout.FlexibleSpace();
    }

    public sealed class Area : Scope
    {
        public Area(Rect rect) => GuiLayout.BeginArea(rect);
        protected override void Close() => GuiLayout.EndArea();
    }

    public sealed class GUIEnabled : Scope
    {
        readonly bool _enabled;
        /// <summary>
        /// The given value replaces the current one instead of combining with it: true inside a
        /// false scope turns controls on until Close restores false.
        /// </summary>
        public GUIEnabled(bool enabled) { _enabled = Gui.Enabled; Gui.Enabled = enabled; }
        protected override void Close() => Gui.Enabled = _enabled;
    }

    public sealed class Horizontal : Scope
    {
        /// <summary>
        /// The cast picks the style constructor; a bare null would fit the options array as well.
        /// </summary>
        public Horizontal() : this((GuiStyle?)null) { }
        public Horizontal(params GuiLayoutOption[] options) : this(null, options) { }
        public Horizontal(GuiStyle? style, params GuiLayoutOption[] options) => GuiLayout.BeginHorizontal(style, options);
        protected override void Close() => GuiLayout.EndHorizontal();
    }

    public sealed class Vertical : Scope
    {
        public Vertical() : this((GuiStyle?)null) { }
        public Vertical(params GuiLayoutOption[] options) : this(null, options) { }
        public Vertical(GuiStyle? style, params GuiLayoutOption[] options) => GuiLayout.BeginVertical(style, options);
        protected override void Close() => GuiLayout.EndVertical();
    }

    public sealed class SetColor : Scope
    {
        readonly Color _color;
        public SetColor(Color color) { _color = Gui.Color; Gui.Color = color; }
        protected override void Close() => Gui.Color = _color;
    }

    public sealed class Scroll : Scope
    {
        /// <summary>
        /// Opens nothing itself: ScrollView has to begin the view first, or Close would end one
        /// that wasn't begun.
        /// </summary>
        internal Scroll() { }
        protected override void Close() => GuiLayout.EndScrollView();
    }

    /// <summary>Begins a scroll view and writes back its new position.</summary>
    public static Scroll ScrollView(ref Vector2 scrollPosition, params GuiLayoutOption[] options)
    {
        scrollPosition = GuiLayout.BeginScrollView(scrollPosition, options);
        return new Scroll();
    }
}
