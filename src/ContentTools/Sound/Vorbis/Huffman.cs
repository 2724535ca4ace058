namespace ContentTools.Sound.Vorbis;

internal static class Huffman
{
    /// <summary>Code lengths for the given counts (each counted once more, so none is left without a code).</summary>
    public static int[] Lengths(long[] counts, int maxLength)
    {
        var weights = counts.Select(c => c + 1).ToArray();
        while (true)
        {
            var lengths = Build(weights);
            if (lengths.Max() <= maxLength) return lengths;
            // Too deep: flatten the distribution and try again.
            for (int i = 0; i < weights.Length; i++) weights[i] = weights[i] / 2 + 1;
        }
    }

    private static int[] Build(long[] weights)
    {
        int n = weights.Length;
        if (n == 1) return [1];
        var parent = new int[2 * n - 1];
        var queue = new PriorityQueue<int, (long, int)>();
        var weight = new long[2 * n - 1];
        for (int i = 0; i < n; i++)
        {
            weight[i] = weights[i];
            queue.Enqueue(i, (weights[i], i));
        }
        int next = n;
        while (queue.Count > 1)
        {
            int a = queue.Dequeue(), b = queue.Dequeue();
            weight[next] = weight[a] + weight[b];
            parent[a] = next;
            parent[b] = next;
            queue.Enqueue(next, (weight[next], next));
            next++;
        }
        var depth = new int[2 * n - 1];
        for (int i = 2 * n - 3; i >= 0; i--) depth[i] = depth[parent[i]] + 1;
        return depth[..n];
    }

    /// <summary>
    /// The code words a decoder gives the lengths: entry by entry, the lowest free code word of the entry's length.
    /// </summary>
    public static uint[] Codewords(int[] lengths)
    {
        var codes = new uint[lengths.Length];
        var available = new uint[33]; // free code words, left-aligned in 32 bits, at most one per length
        bool first = true;
        for (int i = 0; i < lengths.Length; i++)
        {
            int len = lengths[i];
            if (len == 0) continue;
            if (first)
            {
                first = false;
                codes[i] = 0;
                for (int d = 1; d <= len; d++) available[d] = 1u << (32 - d);
                continue;
            }
            int z = len;
            while (z > 0 && available[z] == 0) z--;
            if (z == 0) throw new InvalidOperationException("code lengths overfill the tree");
            uint res = available[z];
            available[z] = 0;
            codes[i] = res >> (32 - len);
            for (int y = len; y > z; y--) available[y] = res + (1u << (32 - y));
        }
        return codes;
    }
}
