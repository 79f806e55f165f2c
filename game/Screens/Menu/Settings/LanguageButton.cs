using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Menu.Settings;


/// <summary>One language of the settings screen's popup, with the look its button had when recorded.</summary>
public readonly record struct LanguageButton(LanguageOption Language, Button Button, UiImage? Flag, Sprite? DefaultSprite, Color DefaultColor);
