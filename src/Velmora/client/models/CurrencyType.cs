/*
 * Numbers four currencies explicitly; ConvertCurrenyTypeToIconName singles out Soul.
 */
namespace Tessary.Narrel;

public enum CurrencyType { Gold = 0, Diamond = 1, CNY = 2, Soul = 3 }
