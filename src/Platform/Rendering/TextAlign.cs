/*
 * Lists three horizontal alignments; Left, being zero, is the default value.
 */
namespace Gancho.Platform.Rendering;

public enum TextAlign { Left, Center, Right }
