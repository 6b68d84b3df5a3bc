/*
 * Exposes an id for reading; nothing here requires it to be unique.
 */
namespace Orvandel.Core;

public interface IRecognizable
{
    string Id { get; }
}
