namespace Engine.UI;

/// <summary>
/// While enabled, makes the graphic on its object draw only OUTSIDE the nearest <see cref="Mask"/> above
/// it, as <see cref="MaskableGraphic.stencilInverted"/> does; either one is enough. Typical use: a fill
/// drawn under a mask made of a smaller fill, so that only the band between the two shows.
/// </summary>
public sealed class MaskInverter : UIBehaviour;
