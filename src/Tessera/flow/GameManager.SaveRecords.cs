namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>
    /// The saved game of all five modes, stored whole as compact JSON under "SaveGame". The field order is
    /// the stored key order; every array is absent until the start step allocates it.
    /// </summary>
    public sealed class Save
    {
        public int gameMode;
        public bool rate;
        public int[] score = null!;
        public int[] hightScore = null!;
        public bool[] blockActive = null!;
        public bool[] hexActive = null!;
        public bool[] rhombusActive = null!;
        public bool[] shapesActive = null!;
        public bool[] triangleActive = null!;
        public bool[] activeShapeBlock = null!;
        public int[] numberShapeBlock = null!;
        public bool[] activeShapeHex = null!;
        public int[] numberShapeHex = null!;
        public bool[] activeShapeRhomb = null!;
        public int[] numberShapeRhomb = null!;
        public bool[] activeShapeShape = null!;
        public int[] numberShapeShape = null!;
        public bool[] activeShapeTriangle = null!;
        public int[] numberShapeTriangle = null!;
        public int[] blockColor = null!;
        public int[] hexColor = null!;
        public int[] triangleColor = null!;
        public int[] shapeColor = null!;
        public int[] rhombColor = null!;
        public int[] figureBlockColor = null!;
        public int[] figureHexColor = null!;
        public int[] figureTriColor = null!;
        public int[] figureShapeColor = null!;
        public int[] figureRhombColor = null!;
        public int[] newGameZoneInt = null!;

        /// <summary>Cell-occupied flags of a mode.</summary>
        public bool[] ActiveOf(int mode) => mode switch
        {
            0 => blockActive,
            1 => hexActive,
            2 => triangleActive,
            3 => shapesActive,
            _ => rhombusActive,
        };

        /// <summary>Cell colour numbers of a mode.</summary>
        public int[] ColorOf(int mode) => mode switch
        {
            0 => blockColor,
            1 => hexColor,
            2 => triangleColor,
            3 => shapeColor,
            _ => rhombColor,
        };

        /// <summary>Slot-holds-a-piece flags of a mode.</summary>
        public bool[] SlotActiveOf(int mode) => mode switch
        {
            0 => activeShapeBlock,
            1 => activeShapeHex,
            2 => activeShapeTriangle,
            3 => activeShapeShape,
            _ => activeShapeRhomb,
        };

        /// <summary>Slot shape numbers of a mode.</summary>
        public int[] SlotShapeOf(int mode) => mode switch
        {
            0 => numberShapeBlock,
            1 => numberShapeHex,
            2 => numberShapeTriangle,
            3 => numberShapeShape,
            _ => numberShapeRhomb,
        };

        /// <summary>Slot colour numbers of a mode.</summary>
        public int[] SlotColorOf(int mode) => mode switch
        {
            0 => figureBlockColor,
            1 => figureHexColor,
            2 => figureTriColor,
            3 => figureShapeColor,
            _ => figureRhombColor,
        };
    }

    /// <summary>The privacy-policy consent, stored under "SavePolicy".</summary>
    public sealed class SavePolicy
    {
        public bool acceptancePolicy;
    }
}
