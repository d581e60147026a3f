namespace Quelmora.Platform.Audio.Decoding;

/// <summary>
/// ID3v2 tags in front of MPEG audio. The MPEG library reserves a tag's declared size before reading it, so tags are
/// measured here and skipped before the library sees the data: a forged size could otherwise make a 10-byte file
/// allocate half a gigabyte.
/// </summary>
public static class Id3Tag
{
    public const int HeaderBytes = 10;

    /// <summary>
    /// The full length (header, body, footer) of the ID3v2 tag that starts <paramref name="header"/>; 0 when the
    /// bytes do not start a tag, -1 when they start one whose size field is malformed.
    /// </summary>
    public static long Length(ReadOnlySpan<byte> header)
    {
        if (header.Length < HeaderBytes || header[0] != 'I' || header[1] != 'D' || header[2] != '3')
        {
            return 0;
        }

        // A size is four 7-bit bytes; a set high bit means this is no tag size at all.
        if (((header[6] | header[7] | header[8] | header[9]) & 0x80) != 0 || header[3] == 0xFF || header[4] == 0xFF)
        {
            return -1;
        }

        long size = (header[6] << 21) | (header[7] << 14) | (header[8] << 7) | header[9];
        bool footer = (header[5] & 0x10) != 0;
        return HeaderBytes + size + (footer ? HeaderBytes : 0);
    }

    /// <summary>Where the audio starts after the leading tags of a whole file; throws when a tag claims more than the file holds.</summary>
    public static int SkipAll(ReadOnlySpan<byte> data)
    {
        int at = 0;
        while (true)
        {
            long length = Length(data[at..]);
            if (length == 0)
            {
                return at;
            }

            if (length < 0)
            {
                throw new AudioDecodeException("MP3: the ID3 tag's size field is malformed.");
            }

            if (length > data.Length - at)
            {
                throw new AudioDecodeException($"MP3: the ID3 tag claims {length} bytes but only {data.Length - at} follow.");
            }

            at += (int)length;
        }
    }

    /// <summary>A stream that reads past leading tags of <paramref name="inner"/> without keeping them (for network streams).</summary>
    public static Stream SkippingTags(Stream inner) => new SkippingStream(inner);

    private sealed class SkippingStream(Stream inner) : Stream
    {
        private readonly byte[] peek = new byte[HeaderBytes];
        private int peekStart;
        private int peekEnd;
        private bool skipped;
        private long position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        /// <summary>Bytes handed out so far (the tags skipped not counted).</summary>
        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (!skipped)
            {
                SkipTags();
            }

            if (peekStart < peekEnd)
            {
                int n = Math.Min(count, peekEnd - peekStart);
                peek.AsSpan(peekStart, n).CopyTo(buffer.AsSpan(offset));
                peekStart += n;
                position += n;
                return n;
            }

            int read = inner.Read(buffer, offset, count);
            position += Math.Max(0, read);
            return read;
        }

        private void SkipTags()
        {
            skipped = true;
            byte[] discard = new byte[16 * 1024];
            while (true)
            {
                peekStart = 0;
                peekEnd = inner.ReadAtLeast(peek, HeaderBytes, throwOnEndOfStream: false);
                long length = Length(peek.AsSpan(0, peekEnd));
                if (length <= 0)
                {
                    return; // audio (or a malformed tag, which the decoder then refuses as audio)
                }

                // Read past the body as it arrives; a tag larger than the stream just ends it.
                long left = length - HeaderBytes;
                while (left > 0)
                {
                    int n = inner.Read(discard, 0, (int)Math.Min(discard.Length, left));
                    if (n <= 0)
                    {
                        peekEnd = 0;
                        return;
                    }

                    left -= n;
                }
            }
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
