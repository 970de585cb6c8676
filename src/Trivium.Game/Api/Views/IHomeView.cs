using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>What the home screen shows of the content answers (implemented by the home screen).</summary>
public interface IHomeView
{
    /// <summary>
    /// Categories just added to the data holder: one entry each, in order; the screen stores each
    /// entry and its quiz row in the record (<c>category_obj</c>, <c>quiz_parent</c>).
    /// </summary>
    void ShowCategories(IReadOnlyList<DataManager.GetCategoryListClass> added);

    /// <summary>
    /// Quizzes just added to their categories' lists: one entry each in its category's row (stored as
    /// <c>quiz_obj</c>); a quiz whose category has no row any more gets none.
    /// </summary>
    void ShowQuizzes(IReadOnlyList<(DataManager.GetCategoryListClass Category, DataManager.GetQuizListClass Quiz)> added);

    /// <summary>The slider's pages, base address and slide time; the pages are added after any shown.</summary>
    void ShowSlider(SliderAnswer slider);

    /// <summary>Advances the slider by one page as its automatic move.</summary>
    void NextSlide();
}
