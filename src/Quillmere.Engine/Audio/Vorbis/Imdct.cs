namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// The inverse modified cosine transform of one block size: half a block of coefficients in, a
/// whole block of samples out, through a type-IV cosine transform done as a complex FFT of an
/// eighth of the block. Tables are made once; a transform allocates nothing.
/// </summary>
internal sealed class Imdct
{
    private readonly int _n;      // block size
    private readonly int _m;      // coefficients (n / 2)
    private readonly int _q;      // FFT size (n / 4)
    private readonly float[] _preCos, _preSin, _postCos, _postSin, _fftCos, _fftSin;
    private readonly int[] _bitReverse;
    private readonly float[] _re, _im, _u;

    public Imdct(int blockSize)
    {
        _n = blockSize;
        _m = blockSize / 2;
        _q = blockSize / 4;
        _preCos = new float[_q];
        _preSin = new float[_q];
        _postCos = new float[_q];
        _postSin = new float[_q];
        for (int k = 0; k < _q; k++)
        {
            double pre = -Math.PI * k / _m, post = -Math.PI * (k + 0.25) / _m;
            _preCos[k] = (float)Math.Cos(pre);
            _preSin[k] = (float)Math.Sin(pre);
            _postCos[k] = (float)Math.Cos(post);
            _postSin[k] = (float)Math.Sin(post);
        }
        _fftCos = new float[_q / 2 + 1];
        _fftSin = new float[_q / 2 + 1];
        for (int k = 0; k <= _q / 2; k++)
        {
            double a = -2 * Math.PI * k / _q;
            _fftCos[k] = (float)Math.Cos(a);
            _fftSin[k] = (float)Math.Sin(a);
        }
        int bits = VorbisBits.ILog(_q) - 1;
        _bitReverse = new int[_q];
        for (int i = 0; i < _q; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _bitReverse[i] = r;
        }
        _re = new float[_q];
        _im = new float[_q];
        _u = new float[_m];
    }

    /// <summary>Samples <paramref name="output"/> (a block) from <paramref name="coefficients"/> (half a block).</summary>
    public void Inverse(ReadOnlySpan<float> coefficients, Span<float> output)
    {
        int m = _m, q = _q;
        var re = _re;
        var im = _im;
        // Even coefficients as the real parts, odd ones from the top as the imaginary parts, turned
        // by the pre-twiddle, into bit-reversed places for the FFT.
        for (int k = 0; k < q; k++)
        {
            float a = coefficients[2 * k], b = coefficients[m - 1 - 2 * k];
            float c = _preCos[k], s = _preSin[k];
            int at = _bitReverse[k];
            re[at] = a * c - b * s;
            im[at] = a * s + b * c;
        }
        for (int size = 2; size <= q; size <<= 1)
        {
            int half = size >> 1, step = q / size;
            for (int start = 0; start < q; start += size)
            {
                for (int j = 0; j < half; j++)
                {
                    float wr = _fftCos[j * step], wi = _fftSin[j * step];
                    int a = start + j, b = a + half;
                    float tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        var u = _u;
        for (int k = 0; k < q; k++)
        {
            float c = _postCos[k], s = _postSin[k];
            float r = re[k] * c - im[k] * s, i = re[k] * s + im[k] * c;
            u[2 * k] = r;
            u[m - 1 - 2 * k] = -i;
        }
        // The block from the type-IV transform, by its symmetries.
        int h = m / 2;
        for (int n = 0; n < h; n++) output[n] = u[n + h];
        for (int n = h; n < 3 * h; n++) output[n] = -u[3 * h - 1 - n];
        for (int n = 3 * h; n < _n; n++) output[n] = -u[n - 3 * h];
    }
}
