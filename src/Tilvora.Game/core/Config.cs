/// <summary>The piece catalogue: shapes, colours and points of every type, and the cell scales.</summary>
public static class Config
{
    /// <summary>
    /// These numbers are indexes into shapes, colors and points, so a type's value and its place in
    /// all three tables must stay in step. Renumbering one here without moving its entries gives a
    /// piece another type's shape, hue or score.
    /// </summary>
    public const int TYPE_BLOCK_O_VUONG_1X1 = 0;
    public const int TYPE_BLOCK_2_O_DOC = 1;
    public const int TYPE_BLOCK_2_O_NGANG = 2;
    public const int TYPE_BLOCK_3_O_DOC = 3;
    public const int TYPE_BLOCK_3_O_NGANG = 4;
    public const int TYPE_BLOCK_4_O_DOC = 5;
    public const int TYPE_BLOCK_4_O_NGANG = 6;
    public const int TYPE_BLOCK_5_O_DOC = 7;
    public const int TYPE_BLOCK_5_O_NGANG = 8;
    public const int TYPE_BLOCK_O_VUONG_2X2 = 9;
    public const int TYPE_BLOCK_O_VUONG_3X3 = 10;
    public const int TYPE_BLOCK_2_2_RU = 11;
    public const int TYPE_BLOCK_2_2_LU = 12;
    public const int TYPE_BLOCK_2_2_RD = 13;
    public const int TYPE_BLOCK_2_2_LD = 14;
    public const int TYPE_BLOCK_3_3_RU = 15;
    public const int TYPE_BLOCK_3_3_LU = 16;
    public const int TYPE_BLOCK_3_3_RD = 17;
    public const int TYPE_BLOCK_3_3_LD = 18;
    public const int TYPE_BLOCK_4_1_DOC = 19;
    public const int TYPE_BLOCK_4_1_NGANG = 20;
    public const int TYPE_BLOCK_3_1_DOC = 21;
    public const int TYPE_BLOCK_3_1_NGANG = 22;

    /// <summary>Types the dealer draws from: 0 to 20. The last two exist but are never dealt.</summary>
    public const int TOTAL_BLOCK = 21;
    /// <summary>
    /// Bounds the lookups through Known, and so must equal the length of the three tables: set
    /// higher, an id past their end passes the check and throws. It exceeds TOTAL_BLOCK by the two
    /// types that are not dealt.
    /// </summary>
    const int TYPE_COUNT = 23;

    /// <summary>
    /// Distance between neighbouring cell centres in world units: column 3 lies 3 * 0.44 = 1.32
    /// right of column 0. BoardFeedback divides by it and rounds to turn a position back into a
    /// cell.
    /// </summary>
    public const float CELL_SIZE = 0.44f;
    public const float CELL_SCALE_SMALL = 0.5f;
    public const float CELL_SCALE_SELECTION = 0.95f;
    public const float CELL_SCALE_NORMAL = 1.0f;

    // Matrices are [x, y]: x the column from the left, y the row from the bottom.
    // Each is built from rows written top first, so the source reads like the picture.
    public static readonly int[,] ARRAY_BLOCK_O_VUONG_1X1 = Shape("X");
    /// <summary>
    /// One character wide and two rows high, so the array is [1, 2]; the first dimension is the
    /// width.
    /// </summary>
    public static readonly int[,] ARRAY_BLOCK_2_O_DOC = Shape("X", "X");
    public static readonly int[,] ARRAY_BLOCK_2_O_NGANG = Shape("XX");
    public static readonly int[,] ARRAY_BLOCK_3_O_DOC = Shape("X", "X", "X");
    public static readonly int[,] ARRAY_BLOCK_3_O_NGANG = Shape("XXX");
    public static readonly int[,] ARRAY_BLOCK_4_O_DOC = Shape("X", "X", "X", "X");
    public static readonly int[,] ARRAY_BLOCK_4_O_NGANG = Shape("XXXX");
    public static readonly int[,] ARRAY_BLOCK_5_O_DOC = Shape("X", "X", "X", "X", "X");
    public static readonly int[,] ARRAY_BLOCK_5_O_NGANG = Shape("XXXXX");
    public static readonly int[,] ARRAY_BLOCK_O_VUONG_2X2 = Shape("XX", "XX");
    /// <summary>
    /// Nine filled cells, the most of any shape here. BoardFeedback.MaxMarks relies on that limit,
    /// so a larger shape needs more marks there.
    /// </summary>
    public static readonly int[,] ARRAY_BLOCK_O_VUONG_3X3 = Shape("XXX", "XXX", "XXX");
    public static readonly int[,] ARRAY_BLOCK_2_2_RU = Shape("X.", "XX");
    public static readonly int[,] ARRAY_BLOCK_2_2_LU = Shape("XX", "X.");
    public static readonly int[,] ARRAY_BLOCK_2_2_RD = Shape(".X", "XX");
    public static readonly int[,] ARRAY_BLOCK_2_2_LD = Shape("XX", ".X");
    public static readonly int[,] ARRAY_BLOCK_3_3_RU = Shape("X..", "X..", "XXX");
    public static readonly int[,] ARRAY_BLOCK_3_3_LU = Shape("XXX", "X..", "X..");
    public static readonly int[,] ARRAY_BLOCK_3_3_RD = Shape("..X", "..X", "XXX");
    public static readonly int[,] ARRAY_BLOCK_3_3_LD = Shape("XXX", "..X", "..X");
    public static readonly int[,] ARRAY_BLOCK_4_1_DOC = Shape("XX", "X.", "X.");
    public static readonly int[,] ARRAY_BLOCK_4_1_NGANG = Shape("..X", "XXX");
    public static readonly int[,] ARRAY_BLOCK_3_1_DOC = Shape("X.", "XX", "X.");
    public static readonly int[,] ARRAY_BLOCK_3_1_NGANG = Shape(".X.", "XXX");


    /// <summary>
    /// Must stay below the ARRAY_ fields: static initialisers run in textual order, and an entry
    /// read before its field is set would be null.
    /// </summary>
    static readonly int[][,] shapes =
    {
        ARRAY_BLOCK_O_VUONG_1X1, ARRAY_BLOCK_2_O_DOC, ARRAY_BLOCK_2_O_NGANG, ARRAY_BLOCK_3_O_DOC,
        ARRAY_BLOCK_3_O_NGANG, ARRAY_BLOCK_4_O_DOC, ARRAY_BLOCK_4_O_NGANG, ARRAY_BLOCK_5_O_DOC,
        ARRAY_BLOCK_5_O_NGANG, ARRAY_BLOCK_O_VUONG_2X2, ARRAY_BLOCK_O_VUONG_3X3, ARRAY_BLOCK_2_2_RU,
        ARRAY_BLOCK_2_2_LU, ARRAY_BLOCK_2_2_RD, ARRAY_BLOCK_2_2_LD, ARRAY_BLOCK_3_3_RU,
        ARRAY_BLOCK_3_3_LU, ARRAY_BLOCK_3_3_RD, ARRAY_BLOCK_3_3_LD, ARRAY_BLOCK_4_1_DOC,
        ARRAY_BLOCK_4_1_NGANG, ARRAY_BLOCK_3_1_DOC, ARRAY_BLOCK_3_1_NGANG,
    };

    /// <summary>
    /// Colour ids from 1 to 9, indexed by type; turned versions of a shape share one.
    /// </summary>
    static readonly int[] colors = { 7, 2, 2, 3, 3, 4, 4, 5, 5, 1, 6, 8, 8, 8, 8, 9, 9, 9, 9, 4, 4, 5, 5 };
    /// <summary>
    /// Ten points for each filled cell: type 10, the full 3 by 3, gives 90.
    /// </summary>
    static readonly int[] points = { 10, 20, 20, 30, 30, 40, 40, 50, 50, 40, 90, 30, 30, 30, 30, 50, 50, 50, 50, 40, 40, 40, 40 };

    /// <summary>
    /// The first row sets the width, so a shorter later row throws and a longer one is cut.
    /// </summary>
    static int[,] Shape(params string[] rowsTopFirst)
    {
        int h = rowsTopFirst.Length, w = rowsTopFirst[0].Length;
        var m = new int[w, h];
        // Turns the picture over so that y counts up from the bottom. With "X.", "XX", row 0 goes
        // to y = 1 and fills (0, 1); row 1 goes to y = 0 and fills (0, 0) and (1, 0).
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
                m[x, h - 1 - row] = rowsTopFirst[row][x] == 'X' ? 1 : 0;
        return m;
    }

    static bool Known(int typeB) => typeB >= 0 && typeB < TYPE_COUNT;

    /// <summary>
    /// Hands out the catalogue's own array, not a copy, so writing to it changes the shape for
    /// later callers.
    /// </summary>
    public static int[,]? GetArrayBlockFromType(int typeB) => Known(typeB) ? shapes[typeB] : null;
    /// <summary>
    /// An unknown type gets colour 1, which still names a real brick.
    /// </summary>
    public static int GetColorBlockFromType(int typeB) => Known(typeB) ? colors[typeB] : 1;
    public static int getScoreWithType(int typeB) => Known(typeB) ? points[typeB] : 0;

    /// <summary>Points for each row or column a move clears, on top of the piece's own.</summary>
    public const int LINE_BONUS = 10;

    /// <summary>Sprite names "brick1".."brick9", built once so drawing allocates nothing.</summary>
    static readonly string[] brickNames = Enumerable.Range(0, 10).Select(i => "brick" + i).ToArray();
    /// <summary>The grey brick: a finished game's cells and a piece that does not fit.</summary>
    public const string GreyBrick = "brick_0";
    /// <summary>
    /// ClearEffects.ColourOf reads the colour back from the sixth character, so the name must stay
    /// "brick" plus one digit. Ids outside 1 to 9 build a new string on each call.
    /// </summary>
    public static string BrickSprite(int colorId) => colorId >= 1 && colorId <= 9 ? brickNames[colorId] : "brick" + colorId;
    public static string BrickSpriteForType(int typeB) => BrickSprite(GetColorBlockFromType(typeB));
}
