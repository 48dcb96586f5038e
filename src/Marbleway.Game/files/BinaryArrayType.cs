namespace Marbleway.Game.files;

/// <summary>The shapes of a binary array record, by their byte; stored records use Single only.</summary>
internal enum BinaryArrayType : byte
{
    Single = 0,
    Jagged = 1,
    Rectangular = 2,
    SingleOffset = 3,
    JaggedOffset = 4,
    RectangularOffset = 5,
}
