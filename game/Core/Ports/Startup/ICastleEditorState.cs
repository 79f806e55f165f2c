/*
 * Answers whether a castle layout is being edited at the moment.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface ICastleEditorState
{
    bool IsLayoutEditing { get; }
}
