using System.Collections;
using System.Numerics;
using Tilvora.Platform;

/// <summary>One puzzle piece: its shape, its cell sprites, its queue slot and its drag animations.</summary>
public class Block : Component
{
    public enum BLOCKSTATE { QUEUE = 0, SELECT = 1, INBOARD = 2 }

    const float QueueGap = 0.005f;
    const float DragGap = 0.01f;
    const float AnimTime = 0.05f;

    public int queueBlockIndex;
    public int type;
    public int[,] array = new int[0, 0];
    public SpriteRenderer?[] listSprite = Array.Empty<SpriteRenderer?>();
    public Template? spriteModel;
    public Vector3 originCenterBlockPos;
    /// <summary>
    /// The height a dragged piece is lifted from: the portrait queue's row in both arrangements,
    /// so a piece shows above the pointer wherever the queue stands.
    /// </summary>
    public const float LiftFromY = -2.86f;
    public int w;
    public int h;
    public Bounds bounds;
    public int xTag;
    public int yTag;
    public BLOCKSTATE blockState;
    public GameManager? mainGameScript;

    Coroutine? moveAnim;

    // With the debug log on, the deal logs a line a piece and a cell; made once, not a string each time.
    static readonly string[] TypeLines = Enumerable.Range(0, 23).Select(t => "Block Type : " + t).ToArray();
    static readonly Dictionary<string, string> BrickLines = new();
    static string BrickLine(string brick)
    {
        if (!BrickLines.TryGetValue(brick, out var line)) BrickLines[brick] = line = "Brick Color : " + brick;
        return line;
    }

    // Every cell object this piece has made, children of it: a new type takes the ones it needs
    // and hides the rest, so a piece dealt again makes no new cells once it has carried a 3 x 3.
    readonly List<SpriteRenderer> cells = new(9);
    // One cell array per shape size, kept so a type dealt again reuses it.
    readonly SpriteRenderer?[]?[] cellArrays = new SpriteRenderer?[]?[26];

    /// <summary>How many types this object has carried: the dealer hands a laid piece's object a new type.</summary>
    public int Uses { get; private set; }

    public void setType(int type, int queueBlockIndex)
    {
        Debug.LogDebug(TypeLines[Math.Clamp(type, 0, TypeLines.Length - 1)]);
        Uses++;
        if (moveAnim != null) { StopCoroutine(moveAnim); moveAnim = null; }
        this.queueBlockIndex = queueBlockIndex;
        this.type = type;
        array = Config.GetArrayBlockFromType(type) ?? new int[0, 0];
        w = array.GetLength(0);
        h = array.GetLength(1);
        xTag = yTag = 0;
        PlaceSlot();
        blockState = BLOCKSTATE.QUEUE;

        foreach (var c in cells)
            if (c.gameObject.activeSelf) c.gameObject.SetActive(false);
        listSprite = CellArray(w * h);

        transform.localScale = Vector3.One;
        transform.localRotationZ = 0;
        transform.localPosition = SlotLocal();

        string brick = Config.BrickSpriteForType(type);
        string brickLine = BrickLine(brick);
        int used = 0;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                if (array[x, y] < 1 || spriteModel == null) continue;
                var sr = TakeCell(used);
                if (sr == null) continue;
                used++;
                // A reused cell may carry the grey of a refused drop or the layer of a held piece.
                sr.sprite = brick;
                sr.color = Rgba.White;
                sr.Layer = Layers.Pieces;
                sr.transform.localRotationZ = 0;
                sr.gameObject.SetActive(true);
                Debug.LogDebug(brickLine);
                listSprite[x + y * w] = sr;
            }
        }
        constructBlock();
    }

    SpriteRenderer?[] CellArray(int n)
    {
        if (n >= cellArrays.Length) return new SpriteRenderer?[n];
        var a = cellArrays[n] ??= new SpriteRenderer?[n];
        Array.Clear(a);
        return a;
    }

    SpriteRenderer? TakeCell(int k)
    {
        if (k < cells.Count) return cells[k];
        var cell = GameObject.Instantiate(spriteModel!, transform);
        var sr = cell.GetComponent<SpriteRenderer>();
        if (sr == null) { GameObject.Destroy(cell); return null; }
        cells.Add(sr);
        return sr;
    }

    /// <summary>
    /// Laid or cleared away: the piece stops moving and hides, keeping its cells for the next
    /// type it is dealt.
    /// </summary>
    public void Retire()
    {
        if (moveAnim != null) { StopCoroutine(moveAnim); moveAnim = null; }
        blockState = BLOCKSTATE.QUEUE;
        gameObject.SetActive(false);
    }

    // The slot's middle and the area a press picks the piece in, where the queue stands now.
    void PlaceSlot()
    {
        originCenterBlockPos = new Vector3((queueBlockIndex - 1) * 1.2f, LiftFromY, 0) + (mainGameScript?.QueueOffset ?? Vector3.Zero);
        float small = Config.CELL_SCALE_SMALL * Config.CELL_SIZE * 0.5f;
        var e = new Vector3(small * (w + 1), small * (h + 1), 0);
        bounds = new Bounds(originCenterBlockPos - e, originCenterBlockPos + e);
    }

    /// <summary>The queue moved (the other arrangement): a queued piece goes to its new slot at once.</summary>
    public void FollowQueue()
    {
        PlaceSlot();
        if (blockState != BLOCKSTATE.QUEUE) return;
        if (moveAnim != null) { StopCoroutine(moveAnim); moveAnim = null; }
        transform.localPosition = SlotLocal();
        constructBlock();
    }

    /// <summary>Where the piece rests: its queue-size shape centred on the slot.</summary>
    Vector3 SlotPosition() => originCenterBlockPos - new Vector3(
        Config.CELL_SCALE_SMALL * Config.CELL_SIZE * w * 0.5f,
        Config.CELL_SCALE_SMALL * Config.CELL_SIZE * h * 0.5f, 0);

    /// <summary>
    /// The slot in the holder's space, taken at the holder's rest: a piece sent back while the
    /// queue still slides in rides with the holder and comes to rest where its bounds are.
    /// </summary>
    Vector3 SlotLocal()
    {
        var holder = transform.parent;
        if (holder == null) return SlotPosition();
        var rest = mainGameScript?.QueueRestPosition ?? holder.position;
        return holder.InverseTransformPoint(SlotPosition() + (holder.position - rest));
    }

    public void constructBlock()
    {
        if (blockState != BLOCKSTATE.QUEUE) return;
        Layout(Config.CELL_SCALE_SMALL, QueueGap);
    }

    void Layout(float s, float gap)
    {
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var sr = listSprite[x + y * w];
                if (sr == null) continue;
                var t = sr.transform;
                t.localScale = new Vector3(s, s, 1);
                t.localPosition = new Vector3(gap * x + s * (x + 0.5f) * Config.CELL_SIZE, gap * y + s * (y + 0.5f) * Config.CELL_SIZE, 0);
            }
        }
    }

    void SetLayer(int layer)
    {
        foreach (var s in listSprite) if (s != null) s.Layer = layer;
    }

    public void SetSelection(Vector3 touchPos)
    {
        blockState = BLOCKSTATE.SELECT;
        SetLayer(Layers.Pieces + 1);
        Animate(DragTarget(touchPos), Config.CELL_SCALE_SMALL, Config.CELL_SCALE_SELECTION, local: false);
    }

    public void SetSelectionPos(Vector3 touchPos)
    {
        var p = DragTarget(touchPos);
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }

    /// <summary>Full-size shape centred on the finger; lifted 1.3 times the finger's rise so it shows above it.</summary>
    Vector3 DragTarget(Vector3 touchPos)
    {
        const float oy = LiftFromY;
        return new Vector3(touchPos.X - Config.CELL_SIZE * w * 0.5f, oy + (touchPos.Y - oy) * 1.3f, 0);
    }

    public void SetUnSelection()
    {
        blockState = BLOCKSTATE.QUEUE;
        SetLayer(Layers.Pieces);
        Animate(SlotLocal(), Config.CELL_SCALE_SELECTION, Config.CELL_SCALE_SMALL, local: true);
    }

    // The drag glides in world space (to the finger); the way back in the holder's space (to the slot).
    void Animate(Vector3 target, float fromScale, float toScale, bool local)
    {
        if (moveAnim != null) StopCoroutine(moveAnim);
        glide ??= new GlideSteps(this);
        glide.Begin(local ? transform.localPosition : transform.position, target, fromScale, toScale, local);
        // The stopped glide's handle and steps are taken again: a pick makes no sequence of its own.
        moveAnim = StartCoroutine(glide, lastGlide);
        lastGlide = moveAnim;
    }

    GlideSteps? glide;
    Coroutine? lastGlide, lastHandOver;

    /// <summary>One glide of the piece and its cells: a step a frame until it is there; reused by the next.</summary>
    sealed class GlideSteps(Block piece) : IEnumerator
    {
        Vector3 source, target;
        float fromScale, toScale, p;
        bool local;

        public void Begin(Vector3 source, Vector3 target, float fromScale, float toScale, bool local)
        {
            (this.source, this.target, this.fromScale, this.toScale, this.local) = (source, target, fromScale, toScale, local);
            p = 0;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (p > 1) return false;
            p += Time.deltaTime / AnimTime;
            float k = Math.Clamp(p, 0, 1);
            piece.Layout(fromScale + (toScale - fromScale) * k, DragGap);
            var at = Vector3.Lerp(source, target, k);
            if (local) piece.transform.localPosition = at;
            else piece.transform.position = at;
            return true;
        }

        public void Reset() => p = 0;
    }

    public bool CheckPointIn(Vector3 point) => bounds.Contains(new Vector3(point.X, point.Y, 0));

    /// <summary>Half the width and height of a queue slot: the three slots tile the queue's row.</summary>
    public const float SlotHalfWidth = 0.6f, SlotHalfHeight = 0.7f;

    /// <summary>True for a point anywhere in this piece's queue slot, however small the piece.</summary>
    public bool InSlot(Vector3 point) =>
        MathF.Abs(point.X - originCenterBlockPos.X) <= SlotHalfWidth && MathF.Abs(point.Y - originCenterBlockPos.Y) <= SlotHalfHeight;

    public void TagToPos(Vector3 pos)
    {
        handOver ??= new HandOverSteps(this);
        handOver.Reset();
        lastHandOver = StartCoroutine(handOver, lastHandOver);
    }

    HandOverSteps? handOver;

    /// <summary>The hand-over: one frame's wait, then the board takes the piece.</summary>
    sealed class HandOverSteps(Block piece) : IEnumerator
    {
        bool waited;
        public object? Current => null;

        public bool MoveNext()
        {
            if (waited) { piece.mainGameScript?.FinishTagPos(); return false; }
            waited = true;
            return true;
        }

        public void Reset() => waited = false;
    }
}
