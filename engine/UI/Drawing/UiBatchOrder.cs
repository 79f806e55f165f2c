namespace Bastionfray.Engine.UI.Drawing;

/// <summary>
/// The order to draw user-interface runs in so that runs sharing a texture and clip go out
/// together: a run may move before an earlier one only where their screen boxes do not meet, so
/// the picture is the same as drawing them as listed. Each change of texture or clip is a draw
/// call, which a software rasteriser pays for on the main thread.
/// </summary>
internal static class UiBatchOrder
{
    /// <summary>More runs than this are drawn as listed (the grouping costs the square of their number).</summary>
    public const int MaxRuns = 256;

    /// <summary>Fills <paramref name="order"/> with the indices of the runs in drawing order.
    /// <paramref name="keys"/> tell which runs can share a draw; <paramref name="boxes"/> are their
    /// screen boxes (x min, y min, x max, y max). <paramref name="depth"/> is scratch.</summary>
    public static void Order(ReadOnlySpan<int> keys, ReadOnlySpan<(float X0, float Y0, float X1, float Y1)> boxes, Span<int> depth, Span<int> order)
    {
        int n = keys.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n > MaxRuns) return;
        // A run's layer: above every earlier run it meets, on the same layer as one that shares its key.
        int top = 0;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            var b = boxes[i];
            for (int j = 0; j < i; j++)
            {
                var o = boxes[j];
                if (o.X1 <= b.X0 || o.X0 >= b.X1 || o.Y1 <= b.Y0 || o.Y0 >= b.Y1) continue;
                d = Math.Max(d, keys[j] == keys[i] ? depth[j] : depth[j] + 1);
            }
            depth[i] = d;
            top = Math.Max(top, d);
        }
        // The runs by layer, each layer in listed order.
        Span<int> byLayer = n <= 128 ? stackalloc int[n] : new int[n];
        Span<int> starts = top < 128 ? stackalloc int[top + 2] : new int[top + 2];
        starts.Clear();
        for (int i = 0; i < n; i++) starts[depth[i] + 1]++;
        for (int l = 0; l <= top; l++) starts[l + 1] += starts[l];
        Span<int> fill = top < 128 ? stackalloc int[top + 1] : new int[top + 1];
        starts[..(top + 1)].CopyTo(fill);
        for (int i = 0; i < n; i++) byLayer[fill[depth[i]]++] = i;

        // Layer by layer: the key the layer below ended with first, then the others in the order they
        // first come, each key's runs in their own order. Runs of one layer and two keys never meet.
        Span<int> draft = n <= 128 ? stackalloc int[n] : new int[n];
        int placed = 0, carry = int.MinValue;
        for (int l = 0; l <= top; l++)
        {
            ReadOnlySpan<int> runs = byLayer[starts[l]..starts[l + 1]];
            int from = placed;
            foreach (int r in runs)
                if (keys[r] == carry) draft[placed++] = r;
            for (int a = 0; a < runs.Length; a++)
            {
                int key = keys[runs[a]];
                if (key == carry || Placed(key, draft[from..placed], keys)) continue;
                for (int b = a; b < runs.Length; b++)
                    if (keys[runs[b]] == key) draft[placed++] = runs[b];
            }
            if (placed > from) carry = keys[draft[placed - 1]];
        }
        // Never more draws than the runs as listed.
        if (Draws(keys, draft) < Draws(keys, order)) draft.CopyTo(order);
    }

    static bool Placed(int key, ReadOnlySpan<int> runs, ReadOnlySpan<int> keys)
    {
        foreach (int r in runs)
            if (keys[r] == key) return true;
        return false;
    }

    static int Draws(ReadOnlySpan<int> keys, ReadOnlySpan<int> order)
    {
        int draws = 0;
        for (int k = 0; k < order.Length; k++)
            if (k == 0 || keys[order[k]] != keys[order[k - 1]]) draws++;
        return draws;
    }
}
