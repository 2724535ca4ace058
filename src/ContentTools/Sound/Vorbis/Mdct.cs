using System.Numerics;

namespace ContentTools.Sound.Vorbis;

/// <summary>
/// The forward modified cosine transform of one block (N samples in, N/2 coefficients out), folded into a
/// type-IV cosine transform and computed with an N/4-point complex FFT.
/// </summary>
internal sealed class Mdct
{
    private readonly int m_N;
    private readonly int m_M;
    private readonly Complex[] m_Twiddle;   // exp(-i pi (4n+1) / 4M), before the FFT
    private readonly Complex[] m_Post;      // exp(-i pi k / M), after it
    private readonly Complex[] m_Roots;     // FFT roots of unity for N/4 points
    private readonly int[] m_BitReverse;
    private readonly double[] m_Fold;
    private readonly Complex[] m_Work;

    public Mdct(int n)
    {
        m_N = n;
        m_M = n / 2;
        int q = m_M / 2;
        m_Twiddle = new Complex[q];
        for (int i = 0; i < q; i++) m_Twiddle[i] = Complex.FromPolarCoordinates(1, -Math.PI * (4 * i + 1) / (4.0 * m_M));
        m_Post = new Complex[q];
        for (int i = 0; i < q; i++) m_Post[i] = Complex.FromPolarCoordinates(1, -Math.PI * i / m_M);
        m_Roots = new Complex[q / 2];
        for (int i = 0; i < q / 2; i++) m_Roots[i] = Complex.FromPolarCoordinates(1, -2 * Math.PI * i / q);
        int bits = 0;
        while ((1 << bits) < q) bits++;
        m_BitReverse = new int[q];
        for (int i = 0; i < q; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            m_BitReverse[i] = r;
        }
        m_Fold = new double[m_M];
        m_Work = new Complex[q];
    }

    public int Size => m_N;

    /// <summary>X[k] = sum over n of x[n] cos(pi/M (n + 1/2 + M/2)(k + 1/2)), k below M.</summary>
    public void Forward(ReadOnlySpan<double> x, Span<double> coefficients)
    {
        int m = m_M, h = m / 2;
        var u = m_Fold;
        // Quarters a b c d fold to (-c reversed - d, a - b reversed).
        for (int n = 0; n < h; n++) u[n] = -x[3 * h - 1 - n] - x[3 * h + n];
        for (int n = h; n < m; n++) u[n] = x[n - h] - x[3 * h - 1 - n];

        int q = h;
        var z = m_Work;
        for (int n = 0; n < q; n++) z[m_BitReverse[n]] = new Complex(u[2 * n], u[m - 1 - 2 * n]) * m_Twiddle[n];
        for (int size = 2; size <= q; size <<= 1)
        {
            int half = size >> 1, step = q / size;
            for (int start = 0; start < q; start += size)
                for (int j = 0; j < half; j++)
                {
                    var t = z[start + j + half] * m_Roots[j * step];
                    var a = z[start + j];
                    z[start + j] = a + t;
                    z[start + j + half] = a - t;
                }
        }
        for (int k = 0; k < q; k++)
        {
            var y = z[k] * m_Post[k];
            coefficients[2 * k] = y.Real;
            coefficients[m - 1 - 2 * k] = -y.Imaginary;
        }
    }

    /// <summary>The same transform by its definition; slow, for checking the fast one.</summary>
    public static void ForwardDirect(ReadOnlySpan<double> x, Span<double> coefficients)
    {
        int n2 = x.Length, m = n2 / 2;
        for (int k = 0; k < m; k++)
        {
            double s = 0;
            for (int n = 0; n < n2; n++) s += x[n] * Math.Cos(Math.PI / m * (n + 0.5 + m / 2.0) * (k + 0.5));
            coefficients[k] = s;
        }
    }
}
