using System.Globalization;

namespace ZududIvedUdozivavu.Utils
{
    /// <summary>
    /// Evaluates the arithmetic-and-comparison text that <see cref="ExpressionEvaluator"/> produces once every
    /// name and function call has been replaced by a number.
    /// </summary>
    /// <remarks>
    /// Grammar (blanks allowed between tokens):
    /// <code>
    /// comparison := additive [ ("=" | "&lt;&gt;" | "&lt;" | "&gt;" | "&lt;=" | "&gt;=") additive ]
    /// additive   := term { ("+" | "-") term }
    /// term       := unary { ("*" | "/" | "%") unary }
    /// unary      := "-" unary | primary
    /// primary    := number | "(" comparison ")"
    /// number     := digits [ "." digits ] [ "E" [ "+" | "-" ] digits ]
    /// </code>
    /// Arithmetic is done on doubles, so whole numbers divide without truncation. Division or remainder by zero
    /// follows IEEE rules (an infinity, or NaN for 0/0 and any remainder by zero) instead of failing, so a
    /// formula whose divisor only happens to be zero still passes the syntax check. A comparison yields a
    /// boolean, which cannot take part in further arithmetic or comparisons. Anything else throws a
    /// <see cref="FormatException"/>.
    /// </remarks>
    public static class ArithmeticEvaluator
    {
        // Bounds the recursion of nested brackets and repeated minus signs so a malformed text fails
        // instead of exhausting the stack.
        private const int MaxNesting = 200;

        /// <summary>Evaluates <paramref name="text"/>: a <see cref="double"/> for arithmetic, a <see cref="bool"/> for a comparison.</summary>
        /// <exception cref="FormatException">The text is empty or not a valid expression.</exception>
        public static object Evaluate(string? text)
        {
            var parser = new Parser(text ?? string.Empty);
            return parser.ParseAll();
        }

        private sealed class Parser
        {
            private readonly string _text;
            private int _pos;
            private int _depth;

            public Parser(string text) => _text = text;

            public object ParseAll()
            {
                SkipBlanks();
                if (_pos >= _text.Length) throw new FormatException("empty expression");
                var value = ParseComparison();
                SkipBlanks();
                if (_pos < _text.Length) throw Unexpected();
                return value;
            }

            private object ParseComparison()
            {
                var left = ParseAdditive();
                SkipBlanks();
                var op = ReadComparisonOperator();
                if (op == null) return left;
                var opPos = _pos - op.Length;
                var right = ParseAdditive();
                var a = AsNumber(left, opPos);
                var b = AsNumber(right, opPos);
                var result = op switch
                {
                    "=" => a == b,
                    "<>" => a != b,
                    "<" => a < b,
                    ">" => a > b,
                    "<=" => a <= b,
                    _ => a >= b,
                };
                SkipBlanks();
                if (PeekComparisonOperator()) throw new FormatException($"comparisons cannot be chained (position {_pos})");
                return result;
            }

            private object ParseAdditive()
            {
                var left = ParseTerm();
                while (true)
                {
                    SkipBlanks();
                    if (_pos >= _text.Length) return left;
                    var c = _text[_pos];
                    if (c != '+' && c != '-') return left;
                    var opPos = _pos++;
                    var right = ParseTerm();
                    var a = AsNumber(left, opPos);
                    var b = AsNumber(right, opPos);
                    left = c == '+' ? a + b : a - b;
                }
            }

            private object ParseTerm()
            {
                var left = ParseUnary();
                while (true)
                {
                    SkipBlanks();
                    if (_pos >= _text.Length) return left;
                    var c = _text[_pos];
                    if (c != '*' && c != '/' && c != '%') return left;
                    var opPos = _pos++;
                    var right = ParseUnary();
                    var a = AsNumber(left, opPos);
                    var b = AsNumber(right, opPos);
                    left = c switch
                    {
                        '*' => a * b,
                        '/' => a / b,
                        _ => a % b,
                    };
                }
            }

            private object ParseUnary()
            {
                SkipBlanks();
                if (_pos < _text.Length && _text[_pos] == '-')
                {
                    var opPos = _pos++;
                    Enter();
                    var operand = ParseUnary();
                    _depth--;
                    return -AsNumber(operand, opPos);
                }
                return ParsePrimary();
            }

            private object ParsePrimary()
            {
                SkipBlanks();
                if (_pos >= _text.Length) throw new FormatException("unexpected end of expression");
                var c = _text[_pos];
                if (c == '(')
                {
                    _pos++;
                    Enter();
                    var inner = ParseComparison();
                    _depth--;
                    SkipBlanks();
                    if (_pos >= _text.Length || _text[_pos] != ')')
                        throw new FormatException($"missing ')' at position {_pos}");
                    _pos++;
                    return inner;
                }
                if (IsDigit(c)) return ParseNumber();
                throw Unexpected();
            }

            private double ParseNumber()
            {
                var start = _pos;
                SkipDigits();
                if (_pos < _text.Length && _text[_pos] == '.')
                {
                    _pos++;
                    if (!SkipDigits()) throw new FormatException($"digits expected after '.' at position {_pos}");
                }
                if (_pos < _text.Length && _text[_pos] == 'E')
                {
                    _pos++;
                    if (_pos < _text.Length && (_text[_pos] == '+' || _text[_pos] == '-')) _pos++;
                    if (!SkipDigits()) throw new FormatException($"digits expected in exponent at position {_pos}");
                }
                return double.Parse(_text.AsSpan(start, _pos - start), NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
            }

            private string? ReadComparisonOperator()
            {
                if (_pos >= _text.Length) return null;
                var c = _text[_pos];
                var next = _pos + 1 < _text.Length ? _text[_pos + 1] : '\0';
                string? op = c switch
                {
                    '=' => "=",
                    '<' when next == '>' => "<>",
                    '<' when next == '=' => "<=",
                    '<' => "<",
                    '>' when next == '=' => ">=",
                    '>' => ">",
                    _ => null,
                };
                if (op != null) _pos += op.Length;
                return op;
            }

            private bool PeekComparisonOperator() =>
                _pos < _text.Length && (_text[_pos] == '=' || _text[_pos] == '<' || _text[_pos] == '>');

            private void Enter()
            {
                if (++_depth > MaxNesting) throw new FormatException("expression nested too deeply");
            }

            private static double AsNumber(object value, int position) =>
                value is double d ? d : throw new FormatException($"a comparison result cannot be an operand (position {position})");

            private bool SkipDigits()
            {
                var start = _pos;
                while (_pos < _text.Length && IsDigit(_text[_pos])) _pos++;
                return _pos > start;
            }

            private void SkipBlanks()
            {
                while (_pos < _text.Length && char.IsWhiteSpace(_text[_pos])) _pos++;
            }

            private static bool IsDigit(char c) => c >= '0' && c <= '9';

            private FormatException Unexpected() =>
                _pos >= _text.Length
                    ? new FormatException("unexpected end of expression")
                    : new FormatException($"unexpected '{_text[_pos]}' at position {_pos}");
        }
    }
}
