namespace ContentTools.Sound.Vorbis;

/// <summary>
/// A small Ogg Vorbis encoder for the generated music. One block size (2048), a piecewise-linear floor of 25
/// posts that sets the quantiser step in each band, and residues coded with four classes (silent, ±1, ±4, and
/// a two-stage ±144); every codebook is a Huffman code built from this track's own statistics. Channels are
/// coded apart. It aims at soft synthesised music, not at a perceptual model: the noise sits a fixed distance
/// under each band's level.
/// </summary>
public static class VorbisEncoder
{
    private const int kBLOCK_EXP = 11;
    private const int kN = 1 << kBLOCK_EXP;
    private const int kHALF = kN / 2;
    private const int kMULTIPLIER = 2;
    private const int kRANGE = 128;         // floor Y values for multiplier 2
    private const int kRANGE_BITS = 10;     // posts run 0..1024 = kHALF
    private const int kRES_END = 768;       // nothing above ~16.5 kHz is kept
    private const int kPART = 16;
    private const int kCLASSES = 4;
    private const int kMAX_Q = 144;         // 17 * 8 + 8: coarse step 17, fine ±8

    private static readonly int[] s_Posts = [0, 1024, 4, 8, 12, 16, 22, 28, 36, 46, 58, 72, 88, 108, 132, 160, 194, 234, 282, 340, 410, 494, 596, 720, 860];
    private static readonly double[] s_InverseDb = BuildInverseDb();
    private static readonly double[] s_Window = BuildWindow();

    /// <summary>Quality knob: how far (dB) the coding noise sits under each band's level.</summary>
    public sealed record Settings(double NoiseBelowBandDb = 24, double NoiseBelowPeakDb = 40, double SilenceDb = -96);

    private sealed class ChannelBlock
    {
        public bool Used;
        public int[] Values = [];      // floor Y as coded (posts 0 and 1 raw, others through the floor book)
        public int[] Q = [];           // quantised residue, kRES_END long
        public int[] Classes = [];
    }

    private sealed class Books
    {
        public readonly Codebook Floor = Codebook.Scalar(kRANGE);
        public readonly Codebook Classes = Codebook.Scalar(kCLASSES * kCLASSES, 2);
        public readonly Codebook Unit = Codebook.Lattice(4, 3, -1, 1);
        public readonly Codebook Small = Codebook.Lattice(2, 9, -4, 1);
        public readonly Codebook Fine = Codebook.Lattice(2, 17, -8, 1);
        public readonly Codebook Coarse = Codebook.Lattice(2, 17, -136, 17);
        public Codebook[] All => [Floor, Classes, Unit, Small, Fine, Coarse];
    }

    /// <summary>Encodes planar float samples (-1..1) into an Ogg Vorbis file of exactly their length.</summary>
    /// <remarks>With <paramref name="looped"/>, the blocks that reach past either end see the other end of the track
    /// instead of silence, so a track that repeats gets no coding noise from an edge that is never heard.</remarks>
    public static byte[] Encode(float[][] channels, int sampleRate, Settings? settings = null, uint serial = 0x42524E44, bool looped = false)
    {
        settings ??= new Settings();
        int ch = channels.Length;
        int length = channels[0].Length;
        int blocks = (length + kHALF - 1) / kHALF + 1;
        var books = new Books();
        var mdct = new Mdct(kN);
        var frame = new double[kN];
        var coef = new double[kHALF];
        var floor = new double[kHALF];
        var analysed = new ChannelBlock[blocks][];
        // The decoder's inverse transform carries no scale: the forward side takes 2/M so the pair (with the window twice) is identity.
        double scale = 2.0 / kHALF;
        double silence = Math.Pow(10, settings.SilenceDb / 20) * kHALF / 2 * scale;

        for (int b = 0; b < blocks; b++)
        {
            analysed[b] = new ChannelBlock[ch];
            long start = (long)(b - 1) * kHALF;
            for (int c = 0; c < ch; c++)
            {
                var src = channels[c];
                for (int i = 0; i < kN; i++)
                {
                    long at = start + i;
                    if (looped) at = ((at % length) + length) % length;
                    frame[i] = at >= 0 && at < length ? src[at] * s_Window[i] : 0;
                }
                mdct.Forward(frame, coef);
                for (int i = 0; i < kHALF; i++) coef[i] *= scale;
                analysed[b][c] = Analyse(coef, floor, settings, silence, books);
            }
        }

        foreach (var book in books.All) book.BuildCodes();

        var ogg = new OggWriter(serial);
        ogg.AddPacket(IdentificationHeader(ch, sampleRate), 0, flushAfter: true);
        ogg.AddPacket(CommentHeader(), 0);
        ogg.AddPacket(SetupHeader(books), 0, flushAfter: true);
        for (int b = 0; b < blocks; b++)
        {
            long granule = Math.Min((long)b * kHALF, length);
            ogg.AddPacket(AudioPacket(analysed[b], books), granule);
        }
        return ogg.Finish();
    }

    private static ChannelBlock Analyse(double[] coef, double[] floor, Settings s, double silence, Books books)
    {
        double peakAll = 0;
        for (int i = 0; i < kRES_END; i++) peakAll = Math.Max(peakAll, Math.Abs(coef[i]));
        if (peakAll < silence) return new ChannelBlock();

        // Target floor level at each post from the band around it.
        int posts = s_Posts.Length;
        var sorted = Enumerable.Range(0, posts).OrderBy(i => s_Posts[i]).ToArray();
        var target = new int[posts];
        double bandFactor = Math.Pow(10, -s.NoiseBelowBandDb / 20);
        double peakFactor = Math.Max(Math.Pow(10, -s.NoiseBelowPeakDb / 20), 1.0 / 100);
        for (int j = 0; j < posts; j++)
        {
            int x = s_Posts[sorted[j]];
            int lo = j == 0 ? 0 : (s_Posts[sorted[j - 1]] + x) / 2;
            int hi = j == posts - 1 ? kHALF : (x + s_Posts[sorted[j + 1]]) / 2;
            if (hi <= lo) hi = lo + 1;
            double power = 0, peak = 0;
            for (int i = lo; i < hi && i < kHALF; i++) power += coef[i] * coef[i];
            // The floor between two posts runs between their levels, so each post must be high enough for the
            // loudest bin on either side of it, or that bin's value would not fit the residue books.
            int spanLo = j == 0 ? 0 : s_Posts[sorted[j - 1]];
            int spanHi = j == posts - 1 ? kHALF : s_Posts[sorted[j + 1]];
            for (int i = spanLo; i < spanHi && i < kRES_END; i++) peak = Math.Max(peak, Math.Abs(coef[i]));
            double rms = Math.Sqrt(power / (hi - lo));
            double level = Math.Max(Math.Max(rms * bandFactor, peak * peakFactor), silence);
            if (x >= kRES_END) level = 1.0; // nothing is kept up there: the floor only has to be defined
            target[sorted[j]] = Math.Clamp((int)Math.Floor(DbIndex(level) / kMULTIPLIER), 0, kRANGE - 1);
        }

        // Code the posts the way the decoder will rebuild them, so the floor used here is the decoder's.
        var values = new int[posts];
        var finalY = new int[posts];
        var used = new bool[posts];
        values[0] = finalY[0] = target[0];
        values[1] = finalY[1] = target[1];
        used[0] = used[1] = true;
        for (int i = 2; i < posts; i++)
        {
            int low = LowNeighbor(i), high = HighNeighbor(i);
            int predicted = RenderPoint(s_Posts[low], finalY[low], s_Posts[high], finalY[high], s_Posts[i]);
            int t = target[i];
            int highroom = kRANGE - predicted, lowroom = predicted;
            int room = Math.Min(highroom, lowroom) * 2;
            int val;
            if (t == predicted) val = 0;
            else if (t > predicted)
            {
                int d = t - predicted;
                val = 2 * d < room ? 2 * d : d + lowroom;
            }
            else
            {
                int d = predicted - t;
                val = 2 * d - 1 < room ? 2 * d - 1 : d + highroom - 1;
            }
            values[i] = val;
            finalY[i] = DecodePost(val, predicted, highroom, lowroom, room);
            if (val != 0)
            {
                used[low] = used[high] = used[i] = true;
            }
            books.Floor.Counts[val]++;
        }
        RenderFloor(finalY, used, sorted, floor);

        var block = new ChannelBlock { Used = true, Values = values, Q = new int[kRES_END], Classes = new int[kRES_END / kPART] };
        for (int i = 0; i < kRES_END; i++)
        {
            double r = coef[i] / floor[i];
            double mag = Math.Floor(Math.Abs(r) + 0.5 - 0.12);
            int q = (int)Math.Min(kMAX_Q, Math.Max(0, mag));
            block.Q[i] = r < 0 ? -q : q;
        }
        for (int p = 0; p < block.Classes.Length; p++)
        {
            int m = 0;
            for (int i = 0; i < kPART; i++) m = Math.Max(m, Math.Abs(block.Q[p * kPART + i]));
            block.Classes[p] = m == 0 ? 0 : m <= 1 ? 1 : m <= 4 ? 2 : 3;
        }
        for (int p = 0; p < block.Classes.Length; p += 2)
            books.Classes.Counts[block.Classes[p] * kCLASSES + block.Classes[p + 1]]++;
        ForEachVector(block, books, (book, entry) => book.Counts[entry]++);
        return block;
    }

    /// <summary>Every residue vector of the block, pass by pass, as the decoder reads them.</summary>
    private static void ForEachVector(ChannelBlock block, Books books, Action<Codebook, int> visit, int? onlyPass = null, int? onlyPartition = null)
    {
        Span<int> v = stackalloc int[4];
        for (int pass = 0; pass < 2; pass++)
        {
            if (onlyPass is int op && op != pass) continue;
            for (int p = 0; p < block.Classes.Length; p++)
            {
                if (onlyPartition is int opp && opp != p) continue;
                var book = BookFor(books, block.Classes[p], pass);
                if (book == null) continue;
                int dim = book.Dimensions;
                for (int i = 0; i < kPART; i += dim)
                {
                    for (int d = 0; d < dim; d++)
                    {
                        int q = block.Q[p * kPART + i + d];
                        v[d] = block.Classes[p] != 3 ? q : pass == 1 ? Coarse(q) * 17 : q - Coarse(q) * 17;
                    }
                    visit(book, book.EntryOf(v[..dim]));
                }
            }
        }
    }

    private static int Coarse(int q) => (int)Math.Round(q / 17.0, MidpointRounding.AwayFromZero);

    private static Codebook? BookFor(Books books, int cls, int pass) => (cls, pass) switch
    {
        (1, 0) => books.Unit,
        (2, 0) => books.Small,
        (3, 0) => books.Fine,
        (3, 1) => books.Coarse,
        _ => null,
    };

    private static byte[] AudioPacket(ChannelBlock[] blocks, Books books)
    {
        var w = new BitWriter();
        w.WriteBit(false); // audio packet; one mode, so no mode bits and no window flags
        foreach (var b in blocks)
        {
            w.WriteBit(b.Used);
            if (!b.Used) continue;
            w.Write((uint)b.Values[0], 7);
            w.Write((uint)b.Values[1], 7);
            for (int i = 2; i < b.Values.Length; i++) Emit(w, books.Floor, b.Values[i]);
        }
        int partitions = kRES_END / kPART;
        for (int pass = 0; pass < 8; pass++)
        {
            for (int p = 0; p < partitions; p += 2)
            {
                if (pass == 0)
                    foreach (var b in blocks)
                        if (b.Used) Emit(w, books.Classes, b.Classes[p] * kCLASSES + b.Classes[p + 1]);
                for (int k = 0; k < 2; k++)
                    foreach (var b in blocks)
                        if (b.Used) ForEachVector(b, books, (book, entry) => Emit(w, book, entry), pass, p + k);
            }
        }
        return w.ToArray();
    }

    private static void Emit(BitWriter w, Codebook book, int entry) => w.WriteCode(book.Codes[entry], book.Lengths[entry]);

    private static byte[] IdentificationHeader(int channels, int rate)
    {
        var w = new BitWriter();
        w.Write(1, 8);
        w.WriteBytes("vorbis"u8);
        w.Write(0, 32);
        w.Write((uint)channels, 8);
        w.Write((uint)rate, 32);
        w.Write(0, 32);
        w.Write(0, 32);
        w.Write(0, 32);
        w.Write(kBLOCK_EXP, 4);
        w.Write(kBLOCK_EXP, 4);
        w.WriteBit(true);
        return w.ToArray();
    }

    private static byte[] CommentHeader()
    {
        var w = new BitWriter();
        w.Write(3, 8);
        w.WriteBytes("vorbis"u8);
        var vendor = "Brindle ContentTools sound"u8;
        w.Write((uint)vendor.Length, 32);
        w.WriteBytes(vendor);
        w.Write(0, 32);
        w.WriteBit(true);
        return w.ToArray();
    }

    private static byte[] SetupHeader(Books books)
    {
        var w = new BitWriter();
        w.Write(5, 8);
        w.WriteBytes("vorbis"u8);
        var all = books.All;
        w.Write((uint)(all.Length - 1), 8);
        foreach (var book in all) book.Write(w);
        w.Write(0, 6);  // one time-domain transform, a placeholder
        w.Write(0, 16);

        w.Write(0, 6);  // one floor, type 1
        w.Write(1, 16);
        int partitions = s_Posts.Length - 2;
        w.Write((uint)partitions, 5);
        for (int i = 0; i < partitions; i++) w.Write(0, 4);
        w.Write(0, 3);  // class 0: one post per partition
        w.Write(0, 2);  // no subclasses
        w.Write((uint)(Array.IndexOf(all, books.Floor) + 1), 8);
        w.Write(kMULTIPLIER - 1, 2);
        w.Write(kRANGE_BITS, 4);
        for (int i = 2; i < s_Posts.Length; i++) w.Write((uint)s_Posts[i], kRANGE_BITS);

        w.Write(0, 6);  // one residue, type 1
        w.Write(1, 16);
        w.Write(0, 24);
        w.Write(kRES_END, 24);
        w.Write(kPART - 1, 24);
        w.Write(kCLASSES - 1, 6);
        w.Write((uint)Array.IndexOf(all, books.Classes), 8);
        int[] cascade = [0, 1, 1, 3];
        foreach (var c in cascade)
        {
            w.Write((uint)(c & 7), 3);
            w.WriteBit(false);
        }
        for (int cls = 0; cls < kCLASSES; cls++)
            for (int pass = 0; pass < 8; pass++)
                if ((cascade[cls] & (1 << pass)) != 0) w.Write((uint)Array.IndexOf(all, BookFor(books, cls, pass)), 8);

        w.Write(0, 6);  // one mapping, type 0: one submap, no coupling
        w.Write(0, 16);
        w.WriteBit(false);
        w.WriteBit(false);
        w.Write(0, 2);
        w.Write(0, 8);
        w.Write(0, 8);
        w.Write(0, 8);

        w.Write(0, 6);  // one mode: the single block size
        w.WriteBit(false);
        w.Write(0, 16);
        w.Write(0, 16);
        w.Write(0, 8);
        w.WriteBit(true);
        return w.ToArray();
    }

    private static int DecodePost(int val, int predicted, int highroom, int lowroom, int room)
    {
        if (val == 0) return predicted;
        if (val >= room) return highroom > lowroom ? val - lowroom + predicted : predicted - val + highroom - 1;
        return (val & 1) != 0 ? predicted - (val + 1) / 2 : predicted + val / 2;
    }

    private static int LowNeighbor(int i)
    {
        int best = -1;
        for (int n = 0; n < i; n++)
            if (s_Posts[n] < s_Posts[i] && (best < 0 || s_Posts[n] > s_Posts[best])) best = n;
        return best;
    }

    private static int HighNeighbor(int i)
    {
        int best = -1;
        for (int n = 0; n < i; n++)
            if (s_Posts[n] > s_Posts[i] && (best < 0 || s_Posts[n] < s_Posts[best])) best = n;
        return best;
    }

    private static int RenderPoint(int x0, int y0, int x1, int y1, int x)
    {
        int dy = y1 - y0, adx = x1 - x0;
        int off = Math.Abs(dy) * (x - x0) / adx;
        return dy < 0 ? y0 - off : y0 + off;
    }

    private static void RenderFloor(int[] finalY, bool[] used, int[] sorted, double[] floor)
    {
        var index = new int[kHALF];
        int lx = 0, ly = finalY[sorted[0]] * kMULTIPLIER, hx = 0, hy = ly;
        for (int j = 1; j < sorted.Length; j++)
        {
            int i = sorted[j];
            if (!used[i]) continue;
            hy = finalY[i] * kMULTIPLIER;
            hx = s_Posts[i];
            RenderLine(lx, ly, hx, hy, index);
            lx = hx;
            ly = hy;
        }
        if (hx < kHALF) RenderLine(hx, hy, kHALF, hy, index);
        for (int i = 0; i < kHALF; i++) floor[i] = s_InverseDb[index[i]];
    }

    private static void RenderLine(int x0, int y0, int x1, int y1, int[] v)
    {
        int dy = y1 - y0, adx = x1 - x0, ady = Math.Abs(dy);
        int b = dy / adx;
        int sy = dy < 0 ? b - 1 : b + 1;
        ady -= Math.Abs(b) * adx;
        int y = y0, err = 0;
        if (x0 < kHALF) v[x0] = y;
        for (int x = x0 + 1; x < x1; x++)
        {
            err += ady;
            if (err >= adx) { err -= adx; y += sy; }
            else y += b;
            if (x < kHALF) v[x] = y;
        }
    }

    /// <summary>The floor's amplitude table: 256 steps from about -140 dB to 0 dB, evenly spaced in dB.</summary>
    private static double[] BuildInverseDb()
    {
        var t = new double[256];
        double k = Math.Log(1.0 / 1.0649863e-07) / 255;
        for (int i = 0; i < 256; i++) t[i] = Math.Exp((i - 255) * k);
        return t;
    }

    private static double DbIndex(double amplitude) => 255 + Math.Log(Math.Max(amplitude, 1e-12)) / (Math.Log(1.0 / 1.0649863e-07) / 255);

    private static double[] BuildWindow()
    {
        var w = new double[kN];
        for (int i = 0; i < kN; i++)
        {
            double s = Math.Sin((i + 0.5) / kN * Math.PI);
            w[i] = Math.Sin(Math.PI / 2 * s * s);
        }
        return w;
    }
}
